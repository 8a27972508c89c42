using System.Numerics;
using Engine.Runtime;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// One body of the physics engine and what it stands for: a <see cref="Rigidbody"/> with the colliders attached to
/// it, or a single static collider. Its pose follows <see cref="Transform"/>; the engine body sits at the centre of
/// mass, <see cref="Com"/> away from the transform's origin in the body's frame. Main thread.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, JRigidBody native, Transform transform, Rigidbody? owner)
    {
        World = world;
        Native = native;
        Transform = transform;
        Owner = owner;
        native.Tag = this;
    }

    public PhysicsWorld World { get; }

    public JRigidBody Native { get; }

    public Transform Transform { get; }

    /// <summary>The rigid body component; none for the body of a static collider.</summary>
    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new(1);

    public List<RigidBodyShape> Shapes { get; } = new(1);

    /// <summary>The joints whose engine joints hold this body, at either end.</summary>
    public List<Joint> Joints { get; } = [];

    /// <summary>Centre of mass in the body's frame (rotated with the transform, not scaled).</summary>
    public Vector3 Com { get; set; }

    /// <summary>Mass and inertia at unit density from the solid shapes, about <see cref="Com"/>.</summary>
    public float UnitMass { get; set; }

    public JSymmetricMatrix UnitInertia { get; set; }

    /// <summary>The chain stamp of <see cref="Transform"/> when the pose was last read or written.</summary>
    public long Stamp { get; set; } = -1;

    /// <summary>The transform's world scale when the shapes were last built.</summary>
    public Vector3 Scale { get; set; }

    /// <summary>Whether some of <see cref="Colliders"/> sit on other objects than the body's (its children).</summary>
    public bool HasChildColliders { get; set; }

    /// <summary>Queued for the broad-phase pass (a kinematic body placed beyond a shape's margin).</summary>
    public bool Escaped { get; set; }

    /// <summary>How far the placing that queued it moved the body.</summary>
    public Vector3 EscapeMotion { get; set; }

    /// <summary>Carries a velocity only for the broad-phase pass, to be taken back after it.</summary>
    public bool LentVelocity { get; set; }

    /// <summary>Whether a joint holds the body together with a dynamic one.</summary>
    public bool JoinedToDynamic { get; set; }

    /// <summary>A kinematic body placed and not woken, to be woken if the broad phase pairs it with a dynamic one.</summary>
    public bool PlacedAsleep { get; set; }

    /// <summary>Queued for a shape rebuild.</summary>
    public bool Dirty { get; set; }

    /// <summary>Depth of <see cref="Transform"/> in its hierarchy, so parents are written before children.</summary>
    public int Depth { get; set; }

    /// <summary>The velocity just before the last step, for the relative velocity of new contacts.</summary>
    public Vector3 PreStepVelocity { get; set; }

    public bool Removed { get; set; }

    /// <summary>Whether the body was told about as put back from a state that left the numbers.</summary>
    public bool PutBackLogged { get; set; }

    /// <summary>
    /// The world's step count when the body was taken up again from parking: the engine wakes it only at the next
    /// step, and until then it counts as awake, as a new body does.
    /// </summary>
    public long WokenAtStep { get; set; } = -1;

    /// <summary>Whether the engine has the body asleep, a body just taken up again counting as awake.</summary>
    public bool IsAsleep => !Native.IsActive && WokenAtStep != World.StepCount;

    public bool IsDynamic => Owner is { IsKinematic: false };

    /// <summary>Whether the engine solves the body as dynamic now (a kinematic or static body is only placed).</summary>
    public bool SolvedAsDynamic => Native.MotionType == MotionType.Dynamic;

    /// <summary>The engine body's rotation.</summary>
    public Quaternion Orientation => Native.Orientation;

    /// <summary>
    /// The engine body's velocity, read and written as it stands: unlike <see cref="Rigidbody.Velocity"/> a write
    /// does not wake the body, for work inside a step (the ragdoll's muscles pull between solver passes).
    /// </summary>
    public Vector3 Velocity
    {
        get => Native.Velocity;
        set => Native.Velocity = value;
    }

    /// <summary>The engine body's angular velocity in radians per second, read and written as <see cref="Velocity"/> is.</summary>
    public Vector3 AngularVelocity
    {
        get => Native.AngularVelocity;
        set => Native.AngularVelocity = value;
    }

    /// <summary>The gravity acting on the body: the world's, or none for a body that gravity does not affect.</summary>
    public Vector3 Gravity => Native.AffectedByGravity ? Native.World.Gravity : Vector3.Zero;

    /// <summary>The transform origin's world position, from the engine body.</summary>
    public Vector3 OriginPosition
    {
        get
        {
            Vector3 position = Native.Position;
            Quaternion rotation = Native.Orientation;
            return position - Vector3.Transform(Com, rotation);
        }
    }

    /// <summary>Places the engine body where the transform is.</summary>
    public void PushPose()
    {
        var rotation = Transform.Rotation;
        Place(Transform.Position + Vector3.Transform(Com, rotation), rotation);
    }

    /// <summary>Places the engine body for a transform pose given in world space.</summary>
    public void SetPose(Vector3 origin, Quaternion rotation) => Place(origin + Vector3.Transform(Com, rotation), rotation);

    /// <summary>
    /// Puts the engine body's centre at <paramref name="center"/>, turned by <paramref name="rotation"/>; a pose the
    /// body already has changes nothing. Kinematic bodies are placed by the world without the engine's pose
    /// setters (see <see cref="PhysicsWorld.PlaceKinematic"/>); dynamic and static ones keep the setters: they are
    /// placed rarely, and the setters also turn a dynamic body's inertia and wake what rests on a static one.
    /// </summary>
    private void Place(Vector3 center, Quaternion rotation)
    {
        if (!PhysicsWorld.TakeFinitePose(this, center, rotation))
        {
            return;
        }

        ref var data = ref Native.Data;
        if (!World.SlowKinematics)
        {
            if ((Vector3)data.Position == center && (Quaternion)data.Orientation == rotation)
            {
                return;
            }

            World.CompleteQueryJobs();

            if (data.MotionType == MotionType.Kinematic)
            {
                World.PlaceKinematic(this, center, rotation);
                return;
            }
        }

        World.CompleteQueryJobs();
        Native.Position = center;
        Native.Orientation = rotation;
    }
}
