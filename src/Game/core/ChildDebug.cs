using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// A debugging aid: disabled at creation; while enabled by hand it shows its object's world pose each frame.
/// </summary>
[ContentType]
public sealed class ChildDebug : Component
{
    /// <summary>The world position, copied each frame while enabled.</summary>
    [ContentIgnore]
    public Vector3 worldPos;

    /// <summary>The world rotation as Euler angles in degrees, copied each frame while enabled.</summary>
    [ContentIgnore]
    public Vector3 worldRot;

    protected override void Awake() => Enabled = false;

    protected override void Update()
    {
        worldPos = Transform.Position;
        worldRot = Transform.EulerAngles;
    }
}
