using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Puts a named hand pose on the left or right hand of the player model's body solver (<see cref="VRBodySolver"/>,
/// on the same object): the hand's IK target takes the pose's local place, and the hand's <see cref="HandPoser"/>
/// (added when missing) poses the fingers after it. Invoked from the scene, or from the named event bus with an
/// object array (the pose's name, the hand's IK target). Main thread.
/// </summary>
[ContentType]
public sealed class HandPoseController : Component
{
    /// <summary>The poses, each named by its object's name.</summary>
    public List<Transform?> poses = [];

    private VRBodySolver? _ikRig;

    /// <summary>Element 0 the pose's name, element 1 the left hand's IK target.</summary>
    public void ApplyPoseLeftHand(object[] pams) => ApplyFrom(true, pams);

    /// <summary>Element 0 the pose's name, element 1 the right hand's IK target.</summary>
    public void ApplyPoseRightHand(object[] pams) => ApplyFrom(false, pams);

    /// <summary>Puts the named pose on the hand; a missing solver or pose is logged and changes nothing.</summary>
    public void ApplyPose(bool leftHand, string poseName, Transform? ikTarget)
    {
        if (Rig() is not { } rig)
        {
            return;
        }

        if (GetPoseByName(poseName) is not { } pose)
        {
            Log.Error("This script requires posename" + poseName);
            return;
        }

        if (ikTarget is not null)
        {
            ikTarget.LocalPosition = pose.LocalPosition;
            ikTarget.LocalRotation = pose.LocalRotation;
        }

        if (Hand(rig, leftHand) is not { } hand)
        {
            return;
        }

        var poser = hand.SceneObject.GetComponent<HandPoser>();
        if (poser is null)
        {
            poser = hand.SceneObject.AddComponent<HandPoser>();
        }
        else
        {
            poser.weight = 1f;
        }

        poser.poseRoot = pose;
    }

    /// <summary>Lets the hand go back to its animation: its poser's weight 0.</summary>
    public void ClearPose(bool leftHand)
    {
        if (Rig() is { } rig && Hand(rig, leftHand)?.SceneObject.GetComponent<HandPoser>() is { } poser)
        {
            poser.weight = 0f;
        }
    }

    /// <summary>The first pose whose object has the name; none logs a warning.</summary>
    public Transform? GetPoseByName(string poseName)
    {
        foreach (var pose in poses)
        {
            if (pose is { IsDestroyed: false } && string.Equals(pose.SceneObject.Name, poseName, StringComparison.Ordinal))
            {
                return pose;
            }
        }

        Log.Warning("Couldn't find '" + poseName + "' in listed poses");
        return null;
    }

    private void ApplyFrom(bool leftHand, object[] pams)
    {
        if (pams is not [string poseName, ..])
        {
            Log.Warning("A hand pose needs its name first");
            return;
        }

        ApplyPose(leftHand, poseName, pams.Length > 1 ? pams[1] as Transform : null);
    }

    private VRBodySolver? Rig()
    {
        _ikRig ??= GetComponent<VRBodySolver>();
        if (_ikRig is null)
        {
            Log.Error($"'{SceneObject.Name}' has no full-body IK component for its hand poses");
        }

        return _ikRig;
    }

    private static Transform? Hand(VRBodySolver rig, bool leftHand) => (leftHand ? rig.leftArm : rig.rightArm).hand;
}
