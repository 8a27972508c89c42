using System.Numerics;
using Engine.Runtime;
using Jitter2.LinearMath;
using JJoint = Jitter2.Dynamics.Constraints.Joint;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// Ties its object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/>, or to the world when there is none.
/// It breaks when the force it carries exceeds <see cref="BreakForce"/> or the torque exceeds
/// <see cref="BreakTorque"/>: the <see cref="IJointBreakHandler"/> components of its object hear it and the joint
/// is destroyed at the end of the frame. The joint takes hold (again) before the next step after it is enabled or
/// its settings change, keeping the bodies' poses of that moment. Main thread.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;
    private bool enableCollision;
    private Vector3 anchor;

    private protected Joint()
    {
    }

    /// <summary>The body held, or none to hold the object in place in the world. Main thread.</summary>
    public Rigidbody? ConnectedBody
    {
        get => Exists(connectedBody) ? connectedBody : null;
        set
        {
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>The force in newtons that breaks the joint (never, by default); 0 or less breaks it in the next step. Main thread.</summary>
    public float BreakForce
    {
        get => breakForce;
        set
        {
            breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
            WakeBodies();
        }
    }

    /// <summary>The torque in newton-metres that breaks the joint (never, by default). Main thread.</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set
        {
            breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
            WakeBodies();
        }
    }

    /// <summary>Whether the two bodies still collide with each other (off by default). Main thread.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Changed();
        }
    }

    /// <summary>The point the joint holds, in the object's local space (its origin by default). Main thread.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Changed();
        }
    }

    /// <summary>The force the joint carried in the last step. Main thread.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>The torque the joint carried in the last step. Main thread.</summary>
    public Vector3 CurrentTorque { get; internal set; }

    internal PhysicsWorld? World { get; set; }

    internal JJoint? Native { get; set; }

    internal JRigidBody? NativeBody1 { get; set; }

    internal JRigidBody? NativeBody2 { get; set; }

    /// <summary>Set when the joint broke; it never takes hold again.</summary>
    internal bool Broken { get; set; }

    /// <summary>Queued to (re)build its engine joint.</summary>
    internal bool Pending { get; set; }

    /// <summary>The joint's place in the world's list of joints waiting for a body, or −1.</summary>
    internal int WaitIndex { get; set; } = -1;

    /// <summary>Registered with the world: between OnEnable and OnDisable.</summary>
    internal bool Registered { get; set; }

    internal Rigidbody? ConnectedOrNull => ConnectedBody;

    /// <summary>The pair of engine bodies whose collisions this joint switched off, if any.</summary>
    internal (ulong, ulong)? JoinedPair { get; set; }

    protected override void OnEnable() => Loop.PhysicsWorld.AddJoint(this);

    protected override void OnDisable() => World?.RemoveJoint(this);

    /// <summary>Makes the engine joint between two bodies around a world point.</summary>
    internal abstract JJoint CreateNative(JWorld world, JRigidBody body1, JRigidBody body2, JVector anchorWorld);

    /// <summary>Pulls the bodies by the joint's drives, if it has any; called before each step solves.</summary>
    internal virtual void ApplyDrives(float deltaTime)
    {
    }

    /// <summary>The linear and angular impulses the engine joint applied in the last step.</summary>
    internal abstract void ReadImpulses(out Vector3 linear, out Vector3 angular);

    private void Changed()
    {
        if (Registered)
        {
            World!.MarkJointPending(this);
        }
    }

    private void WakeBodies()
    {
        NativeBody1?.SetActivationState(true);
        if (NativeBody2 is { MotionType: not Jitter2.Dynamics.MotionType.Static } other)
        {
            other.SetActivationState(true);
        }
    }
}
