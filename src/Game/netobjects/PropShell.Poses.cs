using System.Numerics;
using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>
    /// Plays the queue, then writes the blended pose on a client prop without a ragdoll, unless it is a static object
    /// or a halt reason is set (a ragdoll prop is written when its muscles read the pose). A synchronised transform
    /// that was destroyed ends the step with an error and a removal request.
    /// </summary>
    public override void ProcessPoseQueue(float dt)
    {
        base.ProcessPoseQueue(dt);
        if (ppm is null && hostingState == HostingState.Client
            && (PROP_TYPE)propInfo.propType != PROP_TYPE.PROP_STATIC_OBJ && haltUpdateToRemote == 0
            && !ApplyInterpolatedPose())
        {
            Log.Error($"Prop {propInfo.propId} lost reference resid {resourceId}");
            NetObjManager.RemoveNetworkProp(this);
        }
    }

    /// <summary>A teleport sample became current: the ragdoll jumps there and skips its next read.</summary>
    public override void HandleTeleport(Vector3 position, Quaternion rotation)
    {
        if (ppm is not null)
        {
            ppm.Teleport(position, rotation, true);
            teleportedSkipReadOnce = true;
        }
    }

    /// <summary>
    /// The ragdoll is about to read the animated pose: on a client with a current sample the blended pose is written
    /// then, unless the read after a teleport is to be skipped or a halt reason is set.
    /// </summary>
    public void BeforeMuscleReadAnimationPose()
    {
        if (hostingState != HostingState.Client || currentPose is null)
        {
            return;
        }

        if (teleportedSkipReadOnce)
        {
            teleportedSkipReadOnce = false;
        }
        else if (haltUpdateToRemote == 0)
        {
            ApplyInterpolatedPose();
        }
    }
}
