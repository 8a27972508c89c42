using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Locks the turning of the configurable joint on its object whenever it is enabled (all three angular axes); an
/// object without such a joint is left alone. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class ConfigurableJointLocker : Component
{
    protected override void OnEnable() => GetComponent<ConfigurableJoint>()?.SetAngularMotion(ConfigurableJointMotion.Locked);
}
