using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A trigger that takes what enters it out of its parent: the entering collider's object is detached and keeps its
/// world pose (a rider stepping off a moving platform, say). While the component is disabled it detaches nothing.
/// Main thread, right after the physics step that found the entry. Content type.
/// </summary>
[ContentType]
public sealed class UnparentTrigger : Component, ITriggerEnterHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (IsActiveAndEnabled && other is { IsDestroyed: false } && other.Transform.Parent is not null)
        {
            other.Transform.SetParent(null, keepWorldPose: true);
        }
    }
}
