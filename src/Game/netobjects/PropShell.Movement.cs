using System.Numerics;
using Engine.Navigation;
using Engine.Runtime;
using Engine.Timing;
using QFT;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>The ragdoll's target root when the prop has a ragdoll, else the prop's own transform.</summary>
    public Transform RootTransform => ppm is not null ? ppm.TargetRoot : Transform;

    public Vector3 WorldPos
    {
        get => RootTransform.Position;
        set => RootTransform.Position = value;
    }

    public Quaternion WorldRot
    {
        get => RootTransform.Rotation;
        set => RootTransform.Rotation = value;
    }

    public Vector3 LocalPos
    {
        get => RootTransform.LocalPosition;
        set => RootTransform.LocalPosition = value;
    }

    public Quaternion LocalRot
    {
        get => RootTransform.LocalRotation;
        set => RootTransform.LocalRotation = value;
    }

    public Vector3 WorldForward => RootTransform.Forward;

    public Vector3 WorldUp => RootTransform.Up;

    public Vector3 WorldRight => RootTransform.Right;

    /// <summary>The body solver's head target; else the ragdoll's target root; else the prop's own transform.</summary>
    public Transform HeadTransform => vrBodySolver?.headTarget ?? (ppm is not null ? ppm.TargetRoot : Transform);

    /// <summary>The body solver's left-arm target; else the ragdoll's target root; else the prop's own transform.</summary>
    public Transform LeftHandTransform => vrBodySolver?.leftArmTarget ?? (ppm is not null ? ppm.TargetRoot : Transform);

    /// <summary>The first descendant with that name, depth first, or none.</summary>
    public Transform? FindChildTransform(string name) => Transform.FindDeepChild(name);

    /// <summary>
    /// Host only: moves the prop by the deltas, through the body solver, the ragdoll (a teleport) or the root, and
    /// brings the navigation agent along, when <paramref name="checkNearNavMesh"/> is clear or the mesh lies within
    /// one unit of the new position.
    /// </summary>
    public void Move(Vector3 deltaPosition, Quaternion deltaRotation, bool checkNearNavMesh, bool teleport)
    {
        if (!IsHost)
        {
            return;
        }

        var position = WorldPos + deltaPosition;
        var rotation = WorldRot * deltaRotation;
        if (vrBodySolver is not null)
        {
            vrBodySolver.AddPlatformMotion(deltaPosition, deltaRotation, Transform.Position);
            Transform.SetPositionAndRotation(position, rotation);
            if (teleport)
            {
                vrBodySolver.ResetSolver();
            }
        }

        isTeleporting = teleport;
        if (ppm is not null && teleport)
        {
            ppm.Teleport(position, rotation, true);
        }
        else
        {
            WorldPos = position;
            WorldRot = rotation;
        }

        if (nmagent is not null && !nmagent.isOnOffMeshLink
            && (!checkNearNavMesh || NavMesh.SamplePosition(position, out _, 1f, NavMesh.AllAreas)))
        {
            nmagent.Warp(position);
        }
    }

    /// <summary>Host only: puts the prop at the pose as a teleport, through the body solver or the root, and the ragdoll.</summary>
    public void TeleportTo(Vector3 position, Quaternion rotation)
    {
        if (!IsHost)
        {
            return;
        }

        var deltaPosition = position - WorldPos;
        var deltaRotation = rotation * Quaternion.Inverse(WorldRot);
        if (vrBodySolver is not null)
        {
            Transform.SetPositionAndRotation(WorldPos, WorldRot);
            vrBodySolver.AddPlatformMotion(deltaPosition, deltaRotation, Transform.Position);
        }
        else
        {
            WorldPos = position;
            WorldRot = rotation;
        }

        isTeleporting = true;
        ppm?.Teleport(position, rotation, true);
    }

    /// <summary>
    /// Host only: turns the root about its up axis toward the point, by the point's bearing (radians, read as degrees)
    /// × turn speed × frame time, unless the point is already within the facing tolerance.
    /// </summary>
    public void RotateToward(Vector3 point, float turnSpeed)
    {
        if (!IsHost)
        {
            return;
        }

        var root = RootTransform;
        var direction = point - root.Position;
        if (direction == Vector3.Zero)
        {
            return;
        }

        float cos = Vector3.Dot(Vector3.Normalize(direction), root.Forward);
        if (!(cos < targetFacingCos))
        {
            return;
        }

        var local = root.InverseTransformDirection(direction);
        float degrees = MathF.Atan2(local.X, local.Z) * turnSpeed * Time.DeltaTime;
        root.LocalRotation = root.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
    }

    /// <summary>Host only: moves the root toward the point by at most frame time × speed and brings the agent along.</summary>
    public void MoveToward(Vector3 point, float speed)
    {
        if (!IsHost)
        {
            return;
        }

        var root = RootTransform;
        var from = root.Position;
        var offset = point - from;
        float step = Time.DeltaTime * speed;
        float distance = offset.Length();
        root.Position = distance <= step || distance == 0f ? point : from + (offset / distance * step);
        if (nmagent is not null && !nmagent.isOnOffMeshLink)
        {
            nmagent.Warp(root.Position);
        }
    }

    /// <summary>Root-motion hook of motions that move the character absolutely: the agent stands still.</summary>
    public void RootMotionAbs(ref Vector3 velocityDelta, ref Quaternion rotationDelta, float deltaTime)
    {
        if (nmagent is not null)
        {
            nmagent.speed = 0f;
        }
    }

    /// <summary>
    /// Root-motion hook of motions that move the character through its agent: the mapped speed of the phase, or the
    /// root motion's speed (set at the first update, added at later ones); the root motion itself is consumed.
    /// </summary>
    public void RootMotionAgentSpeed(ref Vector3 velocityDelta, ref Quaternion rotationDelta, int updateIndex, float deltaTime, int phase)
    {
        if (nmagent is null)
        {
            return;
        }

        if (motionToSpeed is not null && motionToSpeed.TryGetSpeed(phase, out float mapped))
        {
            nmagent.speed = mapped;
        }
        else
        {
            float speed = deltaTime > 0f ? MathF.Max(0f, velocityDelta.Length() / deltaTime) : 0f;
            if (updateIndex == 1)
            {
                nmagent.speed = speed;
            }
            else if (updateIndex > 1)
            {
                nmagent.speed += speed;
            }
        }

        velocityDelta = Vector3.Zero;
    }
}
