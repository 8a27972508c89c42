using System.Numerics;
using Engine.Logging;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = [];
    private readonly List<Joint> pendingJoints = [];

    // Joints that could not take hold for want of a body (or because both ends are one body); enabling a rigid
    // body looks through these alone, not through every joint of the world.
    private readonly List<Joint> waitingJoints = [];
    private bool jointLinksDirty;

    internal void AddJoint(Joint joint)
    {
        ThrowIfWrongThread();
        joint.World = this;
        joint.Registered = true;
        joints.Add(joint);
        MarkJointPending(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        if (!joint.Registered)
        {
            return;
        }

        joint.Registered = false;
        RemoveNative(joint);
        StopWaiting(joint);
        joints.Remove(joint);
    }

    internal void MarkJointPending(Joint joint)
    {
        if (!joint.Pending)
        {
            joint.Pending = true;
            pendingJoints.Add(joint);
        }
    }

    /// <summary>Lets joints take hold whose bodies are both there, at the poses the bodies have now.</summary>
    private void BuildPendingJoints()
    {
        if (pendingJoints.Count == 0)
        {
            return;
        }

        for (var i = 0; i < pendingJoints.Count; i++)
        {
            var joint = pendingJoints[i];
            joint.Pending = false;
            if (!joint.Registered || joint.Broken)
            {
                continue;
            }

            RemoveNative(joint);
            StopWaiting(joint);

            // A body that is not there yet (its object inactive) makes the joint wait; enabling it tries again.
            var own = joint.SceneObject.GetComponent<Rigidbody>();
            if (own?.Body is not { } ownBody)
            {
                Wait(joint);
                continue;
            }

            var connected = joint.ConnectedOrNull;
            var connectedNative = world.NullBody;
            PhysicsBody? connectedBody = null;
            if (connected is not null)
            {
                if (connected.Body is not { } body)
                {
                    Wait(joint);
                    continue;
                }

                connectedBody = body;
                connectedNative = body.Native;
            }

            if (connectedNative == ownBody.Native)
            {
                Log.Error($"Joint on '{joint.Name}' is connected to its own body; it holds nothing.");
                Wait(joint);
                continue;
            }

            var anchor = joint.Transform.TransformPoint(joint.Anchor);
            joint.Native = joint.CreateNative(world, ownBody.Native, connectedNative, anchor);
            jointLinksDirty = true;
            joint.NativeBody1 = ownBody.Native;
            joint.NativeBody2 = connectedNative;
            ownBody.Joints.Add(joint);
            connectedBody?.Joints.Add(joint);
            if (!joint.EnableCollision && connected is not null)
            {
                var pair = BodyPair(ownBody.Native.RigidBodyId, connectedNative.RigidBodyId);
                joinedBodies[pair] = joinedBodies.GetValueOrDefault(pair) + 1;
                joint.JoinedPair = pair;
                contactRulesChanged = true;
            }
        }

        pendingJoints.Clear();
    }

    /// <summary>Drops the engine joint; its constraints may already be gone with a removed body.</summary>
    private void RemoveNative(Joint joint)
    {
        if (joint.Native is { } native)
        {
            var constraints = native.Constraints;
            for (var i = 0; i < constraints.Count; i++)
            {
                if (constraints[i].IsValid && !disposed)
                {
                    world.Remove(constraints[i]);
                }
            }
        }

        if (joint.Native is not null)
        {
            jointLinksDirty = true;
        }

        (joint.NativeBody1?.Tag as PhysicsBody)?.Joints.Remove(joint);
        (joint.NativeBody2?.Tag as PhysicsBody)?.Joints.Remove(joint);

        joint.Native = null;
        joint.NativeBody1 = null;
        joint.NativeBody2 = null;
        if (joint.JoinedPair is { } pair)
        {
            var count = joinedBodies.GetValueOrDefault(pair) - 1;
            if (count > 0)
            {
                joinedBodies[pair] = count;
            }
            else
            {
                joinedBodies.Remove(pair);
            }

            joint.JoinedPair = null;
        }
    }

    /// <summary>
    /// Marks the bodies that a joint holds together with a dynamic body, which a kinematic one must wake for when it
    /// is placed; worked out again after joints or bodies change.
    /// </summary>
    private void RefreshJointLinks()
    {
        jointLinksDirty = false;
        foreach (var body in ownerBodies)
        {
            body.JoinedToDynamic = false;
        }

        foreach (var joint in joints)
        {
            if (joint.Native is null || joint.NativeBody1?.Tag is not PhysicsBody first)
            {
                continue;
            }

            var second = joint.NativeBody2?.Tag as PhysicsBody;
            if (second is { IsDynamic: true })
            {
                first.JoinedToDynamic = true;
            }

            if (second is not null && first.IsDynamic)
            {
                second.JoinedToDynamic = true;
            }
        }
    }

    /// <summary>A body going away takes its joints with it; they wait to take hold again.</summary>
    private void DropJointsOf(PhysicsBody body)
    {
        // Each removal takes the joint out of the body's list, so the first is always the next, in the order built.
        var held = body.Joints;
        while (held.Count > 0)
        {
            var joint = held[0];
            RemoveNative(joint);
            held.Remove(joint);
            MarkJointPending(joint);
        }
    }

    /// <summary>Lets the waiting joints of a rigid body just enabled (its own or connected to it) try again.</summary>
    private void TakeUpWaitingJoints(Rigidbody rigidbody)
    {
        var i = 0;
        while (i < waitingJoints.Count)
        {
            var joint = waitingJoints[i];
            if (joint.SceneObject == rigidbody.SceneObject || joint.ConnectedOrNull == rigidbody)
            {
                // The last waiting joint takes this place, so the same place is looked at again.
                StopWaiting(joint);
                MarkJointPending(joint);
            }
            else
            {
                i++;
            }
        }
    }

    private void Wait(Joint joint)
    {
        if (joint.WaitIndex < 0)
        {
            joint.WaitIndex = waitingJoints.Count;
            waitingJoints.Add(joint);
        }
    }

    /// <summary>Takes the joint off the waiting list in constant time, the last one taking its place.</summary>
    private void StopWaiting(Joint joint)
    {
        var index = joint.WaitIndex;
        if (index < 0)
        {
            return;
        }

        var last = waitingJoints.Count - 1;
        var moved = waitingJoints[last];
        waitingJoints[index] = moved;
        moved.WaitIndex = index;
        waitingJoints.RemoveAt(last);
        joint.WaitIndex = -1;
    }

    /// <summary>Lets the joints that have drives pull their bodies, after the step's forces and before it solves.</summary>
    private void ApplyJointDrives(float deltaTime)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (joint.Native is not null && !joint.Broken)
            {
                joint.ApplyDrives(deltaTime);
            }
        }
    }

    /// <summary>Measures what each joint carried in the step and breaks those beyond their limits.</summary>
    private void CheckJoints(float deltaTime)
    {
        brokenJoints.Clear();
        foreach (var joint in joints)
        {
            if (joint.Native is null || joint.Broken)
            {
                continue;
            }

            // The engine holds back the constraints of a joint whose bodies are both kinematic or static (a pinned
            // ragdoll's many joints), so such a joint carries nothing, whatever impulses its constraints last held.
            var moving = joint.NativeBody1!.MotionType == MotionType.Dynamic || joint.NativeBody2!.MotionType == MotionType.Dynamic;
            var force = Vector3.Zero;
            var torque = Vector3.Zero;
            if (moving || SlowKinematics)
            {
                joint.ReadImpulses(out var linear, out var angular);
                force = linear / deltaTime;
                torque = angular / deltaTime;
            }

            joint.CurrentForce = force;
            joint.CurrentTorque = torque;
            var forceSize = force.Length();
            var torqueSize = torque.Length();

            // A limit of 0 or less breaks at once while a body can move: a resting joint may carry no force at all.
            var byForce = forceSize > joint.BreakForce || (joint.BreakForce <= 0f && moving);
            var byTorque = torqueSize > joint.BreakTorque || (joint.BreakTorque <= 0f && moving);
            if (!byForce && !byTorque)
            {
                continue;
            }

            joint.Broken = true;
            RemoveNative(joint);
            joint.NativeBody1?.SetActivationState(true);
            brokenJoints.Add((joint, byForce ? forceSize : torqueSize));
        }

        // Wake what the broken joints held, so it falls at once.
        foreach (var (joint, _) in brokenJoints)
        {
            if (joint.SceneObject.GetComponent<Rigidbody>() is { } own)
            {
                own.WakeUp();
            }
        }
    }
}
