using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// A moving platform the play area rides on: the spline follower moves it along its spline, and each frame the
/// movement it made (not a teleport) goes to the run time's play area and the local player's body follows the
/// moved standing spot. The pose before a frame's move is the pose after the previous frame's, since the follower
/// is the only thing that moves the platform. Main thread.
/// </summary>
[ContentType]
public sealed class PlayerSplineController : SplineFollower
{
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;

    /// <summary>The platform: the controller's transform, refreshed each frame.</summary>
    [ContentIgnore]
    public Transform? platformRoot { get; private set; }

    protected override void PostInitialize()
    {
        platformRoot = Transform;
        lastPosition = Transform.Position;
        lastRotation = Transform.Rotation;
    }

    protected override void PostUpdate()
    {
        platformRoot = Transform;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var moved = position - lastPosition;
        var turned = rotation * Quaternion.Inverse(lastRotation);
        lastPosition = position;
        lastRotation = rotation;
        if (GameRunTime.HasInstance && GameRunTime.Instance is { } runTime)
        {
            runTime.MoveWithAreaPose(moved, turned, false);
            runTime.UpdateLocalPlayerPosition();
        }
    }
}
