using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Puts its scene object under the physics engine's control. A dynamic body moves under gravity, forces and
/// contacts and writes its pose to the transform after each step; a kinematic one (<see cref="IsKinematic"/>)
/// moves only where the game puts it (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform)
/// and pushes dynamic bodies aside. Colliders on the object and on children without a rigid body of their own move
/// with it. Setting the transform of a body teleports it before the next step. Main thread.
/// </summary>
[ContentType]
public sealed partial class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 50f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode collisionDetectionMode;
    private Vector3? centerOfMass;
    private Vector3 storedVelocity;
    private Vector3 storedAngularVelocity;

    internal PhysicsBody? Body { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>The engine body kept, out of the simulation, while the component is disabled, for its next enabling.</summary>
    internal PhysicsBody? ParkedBody { get; set; }

    /// <summary>Mass in kilograms (1 by default); values below 1e-7 are raised to it. Main thread.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : 1f;
            if (Body is not null)
            {
                World!.ApplyMass(Body);
            }
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by 1 + drag × step. 0 by default. Main thread.</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity; 0.05 by default. Main thread.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>The largest angular speed in radians per second the body may reach (50 by default). Main thread.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>
    /// The largest speed at which the solver pushes overlapping bodies apart. Kept with the body for code that
    /// sets it; the physics engine has one world-wide limit, so the value is not applied per body.
    /// </summary>
    public float MaxDepenetrationVelocity { get; set; } = 1e32f;

    /// <summary>Kept with the body for code that saves and restores it; see <see cref="RigidbodyInterpolation"/>.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Whether gravity pulls the body (on by default). Main thread.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.Native.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// Whether the body is kinematic: moved only by the game, never by forces or contacts. Switching either way
    /// stops the body. Main thread.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            storedVelocity = Vector3.Zero;
            storedAngularVelocity = Vector3.Zero;
            ClearPending();
            if (Body is not null)
            {
                World!.OnKinematicChanged(Body);
            }
        }
    }

    /// <summary>World axes the body may not move along or turn about. Main thread.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is not null)
            {
                Body.Native.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Whether the body stays upright: all three rotations frozen. Main thread.</summary>
    [ContentIgnore]
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Discrete or continuous detection; any continuous mode keeps fast bodies from tunnelling. Main thread.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            collisionDetectionMode = value;
            if (Body is not null)
            {
                Body.Native.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>
    /// The centre of mass in the object's local space. By default it is worked out from the solid colliders;
    /// setting it fixes it until <see cref="ResetCenterOfMass"/>. Main thread.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (centerOfMass is { } fixedPoint)
            {
                return fixedPoint;
            }

            if (Body is null)
            {
                return Vector3.Zero;
            }

            World!.FlushStructure();
            return SafeDivide(Body.Com, Transform.LossyScale);
        }

        set
        {
            centerOfMass = value;
            if (Body is not null)
            {
                World!.MarkDirty(Body);
            }
        }
    }

    /// <summary>The centre of mass in world space. Main thread.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is null)
            {
                return Transform.TransformPoint(CenterOfMass);
            }

            World!.FlushStructure();
            return Body.Native.Position;
        }
    }

    /// <summary>
    /// Linear velocity in world units per second. Setting it wakes the body; a kinematic body ignores it (move it
    /// with <see cref="MovePosition"/>). Main thread.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is null ? storedVelocity : Body.Native.Velocity;
        set
        {
            if (isKinematic)
            {
                return;
            }

            storedVelocity = value;
            if (Body is not null)
            {
                Body.Native.Velocity = value;
                Body.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis; as <see cref="Velocity"/> for setting. Main thread.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? storedAngularVelocity : Body.Native.AngularVelocity;
        set
        {
            if (isKinematic)
            {
                return;
            }

            storedAngularVelocity = value;
            if (Body is not null)
            {
                Body.Native.AngularVelocity = value;
                Body.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// The body's position (its transform's origin) as the physics engine holds it. Setting it teleports the body
    /// and its transform at once. Main thread.
    /// </summary>
    [ContentIgnore]
    public Vector3 Position
    {
        get
        {
            if (Body is null)
            {
                return Transform.Position;
            }

            World!.FlushStructure();
            return Body.OriginPosition;
        }

        set
        {
            if (Body is null)
            {
                Transform.Position = value;
                return;
            }

            World!.FlushStructure();
            Body.SetPose(value, Body.Native.Orientation);
            Transform.Position = value;
            Body.Stamp = Transform.ChainStamp();
        }
    }

    /// <summary>The body's rotation as the physics engine holds it; setting it turns the body and its transform at once. Main thread.</summary>
    [ContentIgnore]
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Native.Orientation;
        set
        {
            if (Body is null)
            {
                Transform.Rotation = value;
                return;
            }

            World!.FlushStructure();
            var origin = Body.OriginPosition;
            var rotation = Quaternion.Normalize(value);
            Body.SetPose(origin, rotation);
            Transform.SetPositionAndRotation(origin, rotation);
            Body.Stamp = Transform.ChainStamp();
        }
    }

    /// <summary>
    /// Whether the physics engine has put the body to sleep (it rests until something wakes it). A kinematic body
    /// placed through its transform or pose may sleep while it moves, as long as no joint, contact or nearness links
    /// it to a dynamic body: a sleeping kinematic body is still where it was placed for queries and triggers. Main thread.
    /// </summary>
    public bool IsSleeping() => Body is null || Body.IsAsleep;

    /// <summary>Puts the body to sleep at the start of the next step. Main thread.</summary>
    public void Sleep() => Body?.Native.SetActivationState(false);

    /// <summary>Wakes the body at the start of the next step. Main thread.</summary>
    public void WakeUp() => Body?.Native.SetActivationState(true);

    /// <summary>Goes back to a centre of mass worked out from the colliders. Main thread.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMass = null;
        if (Body is not null)
        {
            World!.MarkDirty(Body);
        }
    }

    /// <summary>The velocity of a world point moving with the body: linear plus angular part. Main thread.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null)
        {
            return storedVelocity;
        }

        World!.FlushStructure();
        Vector3 center = Body.Native.Position;
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - center);
    }

    /// <summary>The fixed centre of mass in the body's frame, if one was set (scaled like the shapes).</summary>
    internal Vector3? FixedCenterOfMass => centerOfMass is { } local ? local * Transform.LossyScale : null;

    protected override void OnEnable() => Loop.PhysicsWorld.AddRigidbody(this);

    protected override void OnDisable() => World?.RemoveRigidbody(this);

    protected override void OnDestroy() => World?.DiscardParked(this);

    /// <summary>Copies the settings onto a newly made engine body.</summary>
    internal void ConfigureNative(PhysicsBody body)
    {
        var native = body.Native;
        native.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.AffectedByGravity = useGravity;
        native.AllowedMotion = ToMotionAxes(constraints);
        native.EnableCcd = collisionDetectionMode != CollisionDetectionMode.Discrete;
        native.Damping = (0f, 0f);
        if (!isKinematic)
        {
            native.Velocity = storedVelocity;
            native.AngularVelocity = storedAngularVelocity;
        }
    }

    /// <summary>Keeps the velocities while the engine body is gone (the object is inactive).</summary>
    internal void StoreVelocities(PhysicsBody body)
    {
        storedVelocity = isKinematic ? Vector3.Zero : body.Native.Velocity;
        storedAngularVelocity = isKinematic ? Vector3.Zero : body.Native.AngularVelocity;
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints frozen)
    {
        var allowed = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }

        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }

        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }

        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }

        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }

        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }

        return allowed;
    }

    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new(
        MathF.Abs(by.X) < 1e-12f ? value.X : value.X / by.X,
        MathF.Abs(by.Y) < 1e-12f ? value.Y : value.Y / by.Y,
        MathF.Abs(by.Z) < 1e-12f ? value.Z : value.Z / by.Z);
}
