using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Runtime;

namespace Engine.Cameras;

/// <summary>
/// A place the main camera may look from: its object's position and rotation, turned to look at <see cref="LookAt"/>
/// when that is set, and its <see cref="Lens"/>. Of the enabled virtual cameras the one of the highest
/// <see cref="Priority"/> is live (among equals the one enabled last), unless a sequence track overrides it; the
/// <see cref="CameraBrain"/> on the main camera gives the camera the live one's view after all updates. Main thread.
/// </summary>
[ContentType]
public sealed class VirtualCamera : Component
{
    /// <summary>Which enabled virtual camera is live: the highest; 10 by default.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>What the camera turns to look at, or none (it keeps its object's rotation).</summary>
    public Transform? LookAt { get; set; }

    /// <summary>The lens it gives the camera.</summary>
    public LensSettings Lens { get; set; } = new();

    /// <summary>Whether a brain shows this camera now.</summary>
    public bool IsLive => CameraSystem.For(Loop).IsLive(this);

    /// <summary>Where the camera looks from.</summary>
    public Vector3 ViewPosition => Transform.Position;

    /// <summary>The camera's rotation: turned to look at its target (world up) when it has one, else its object's.</summary>
    public Quaternion ViewRotation
    {
        get
        {
            if (LookAt is not { IsDestroyed: false } target)
            {
                return Transform.Rotation;
            }

            var rotation = VectorMath.LookRotationSafe(target.Position - Transform.Position, Vector3.UnitY);
            return rotation == Quaternion.Identity ? Transform.Rotation : rotation;
        }
    }

    /// <summary>Order of enabling, for ties of priority.</summary>
    internal long Sequence { get; private set; }

    protected override void OnEnable() => Sequence = CameraSystem.For(Loop).Add(this);

    protected override void OnDisable() => CameraSystem.For(Loop).Remove(this);
}
