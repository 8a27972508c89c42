using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JJoint = Jitter2.Dynamics.Constraints.Joint;
using JLinearLimit = Jitter2.Dynamics.Constraints.LinearLimit;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// A joint set up axis by axis. Its frame is <see cref="Axis"/> (x), <see cref="SecondaryAxis"/> (y, made square to
/// x) and their cross product (z), in its own object's space, placed at <see cref="Joint.Anchor"/>. Along each axis
/// the connected body's anchor may be locked, limited to ±<see cref="LinearLimit"/> metres or free; about x it may
/// be locked, limited to <see cref="LowAngularXLimit"/>..<see cref="HighAngularXLimit"/> degrees (the twist) or free,
/// and its swing about y and z likewise within ±<see cref="AngularYLimit"/> and ±<see cref="AngularZLimit"/>.
/// Drives pull the connected body toward <see cref="targetPosition"/> (its anchor's offset in the joint frame) and
/// <see cref="targetRotation"/> (its turn in the joint frame from the pose it had when the joint took hold) with
/// spring-damper forces, integrated implicitly each step so that stiff springs stay stable; linear drives push
/// through the centres of mass. See <see cref="Joint"/> for the connected body and breaking. Settings of the
/// motions, limits and axes take effect when the joint takes hold again, before the next step; drives and targets
/// are read every step. Main thread.
/// </summary>
[ContentType]
public sealed class ConfigurableJoint : Joint
{
    // A locked swing axis beside a limited one is held within this angle: an ellipse cannot have a zero half-axis.
    private const float LockedSwingDegrees = 0.25f;

    private readonly List<(Constraint Constraint, Vector3 Axis)> linearParts = [];
    private readonly List<Constraint> angularParts = [];
    private Vector3 axis = Vector3.UnitX;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;
    private float linearLimit;
    private float lowAngularXLimit;
    private float highAngularXLimit;
    private float angularYLimit;
    private float angularZLimit;

    // The pose of the hold: anchors in each body's frame, the joint frame in body 1's frame, the relative turn.
    private Vector3 anchor1Local;
    private Vector3 anchor2Local;
    private Quaternion frameLocal = Quaternion.Identity;
    private Quaternion restRelative = Quaternion.Identity;

    /// <summary>Drive along the joint's x axis. Read every step.</summary>
    public JointDrive xDrive = new();

    /// <summary>Drive along the joint's y axis.</summary>
    public JointDrive yDrive = new();

    /// <summary>Drive along the joint's z axis.</summary>
    public JointDrive zDrive = new();

    /// <summary>Drive that turns the connected body toward <see cref="targetRotation"/> about any axis.</summary>
    public JointDrive slerpDrive = new();

    /// <summary>Where the linear drives pull the connected body's anchor, in the joint frame; zero holds it at the anchor.</summary>
    public Vector3 targetPosition;

    /// <summary>The turn the angular drive pulls toward, in the joint frame, from the pose the joint took hold in.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The joint's x axis in its object's space; (1, 0, 0) by default. Main thread.</summary>
    public Vector3 Axis
    {
        get => axis;
        set => Set(ref axis, value);
    }

    /// <summary>The joint's y axis in its object's space (made square to <see cref="Axis"/>); (0, 1, 0) by default.</summary>
    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set => Set(ref secondaryAxis, value);
    }

    public ConfigurableJointMotion XMotion
    {
        get => xMotion;
        set => Set(ref xMotion, value);
    }

    public ConfigurableJointMotion YMotion
    {
        get => yMotion;
        set => Set(ref yMotion, value);
    }

    public ConfigurableJointMotion ZMotion
    {
        get => zMotion;
        set => Set(ref zMotion, value);
    }

    /// <summary>The twist about the joint's x axis.</summary>
    public ConfigurableJointMotion AngularXMotion
    {
        get => angularXMotion;
        set => Set(ref angularXMotion, value);
    }

    /// <summary>The swing about the joint's y axis.</summary>
    public ConfigurableJointMotion AngularYMotion
    {
        get => angularYMotion;
        set => Set(ref angularYMotion, value);
    }

    /// <summary>The swing about the joint's z axis.</summary>
    public ConfigurableJointMotion AngularZMotion
    {
        get => angularZMotion;
        set => Set(ref angularZMotion, value);
    }

    /// <summary>How far a limited linear axis lets the anchor go either way, metres (at least 0).</summary>
    public float LinearLimit
    {
        get => linearLimit;
        set => Set(ref linearLimit, MathF.Max(0f, value));
    }

    /// <summary>The lowest twist of a limited x axis, degrees (−180 to 180).</summary>
    public float LowAngularXLimit
    {
        get => lowAngularXLimit;
        set => Set(ref lowAngularXLimit, Math.Clamp(value, -180f, 180f));
    }

    /// <summary>The highest twist of a limited x axis, degrees (−180 to 180).</summary>
    public float HighAngularXLimit
    {
        get => highAngularXLimit;
        set => Set(ref highAngularXLimit, Math.Clamp(value, -180f, 180f));
    }

    /// <summary>How far a limited y swing goes either way, degrees (0 to 180).</summary>
    public float AngularYLimit
    {
        get => angularYLimit;
        set => Set(ref angularYLimit, Math.Clamp(value, 0f, 180f));
    }

    /// <summary>How far a limited z swing goes either way, degrees (0 to 180).</summary>
    public float AngularZLimit
    {
        get => angularZLimit;
        set => Set(ref angularZLimit, Math.Clamp(value, 0f, 180f));
    }

    /// <summary>Locks or frees all three linear axes at once. Main thread.</summary>
    public void SetLinearMotion(ConfigurableJointMotion motion)
    {
        XMotion = motion;
        YMotion = motion;
        ZMotion = motion;
    }

    /// <summary>Locks or frees all three angular axes at once. Main thread.</summary>
    public void SetAngularMotion(ConfigurableJointMotion motion)
    {
        AngularXMotion = motion;
        AngularYMotion = motion;
        AngularZMotion = motion;
    }

    internal override JJoint CreateNative(JWorld world, JRigidBody body1, JRigidBody body2, JVector anchorWorld)
    {
        linearParts.Clear();
        angularParts.Clear();
        var joint = new NativeJoint();
        Quaternion rotation1 = body1.Orientation;
        Quaternion rotation2 = body2.Orientation;
        Vector3 position1 = body1.Position;
        Vector3 position2 = body2.Position;
        Vector3 anchor = anchorWorld;
        anchor1Local = Vector3.Transform(anchor - position1, Quaternion.Conjugate(rotation1));
        anchor2Local = Vector3.Transform(anchor - position2, Quaternion.Conjugate(rotation2));
        frameLocal = FrameOf(Transform.Rotation, rotation1);
        restRelative = Quaternion.Normalize(Quaternion.Conjugate(rotation1) * rotation2);
        var frame = rotation1 * frameLocal;
        var x = Vector3.Transform(Vector3.UnitX, frame);
        var y = Vector3.Transform(Vector3.UnitY, frame);
        var z = Vector3.Transform(Vector3.UnitZ, frame);

        AddLinear(world, joint, body1, body2, anchor, x, y, z);
        AddAngular(world, joint, body1, body2, x, y, z);
        return joint;
    }

    internal override void ReadImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = Vector3.Zero;
        angular = Vector3.Zero;
        foreach (var (constraint, along) in linearParts)
        {
            if (!constraint.IsValid)
            {
                continue;
            }

            linear += constraint switch
            {
                BallSocket ball => (Vector3)ball.Impulse,
                PointOnPlane plane => along * plane.Impulse,
                _ => Vector3.Zero,
            };
        }

        foreach (var constraint in angularParts)
        {
            if (!constraint.IsValid)
            {
                continue;
            }

            angular += constraint switch
            {
                FixedAngle fixedAngle => (Vector3)fixedAngle.Impulse,
                HingeAngle hinge => (Vector3)hinge.Impulse,
                TwistAngle twist => new Vector3(twist.Impulse, 0f, 0f),
                ConeLimit cone => new Vector3(0f, cone.Impulse, 0f),
                EllipticalConeLimit ellipse => new Vector3(0f, ellipse.Impulse, 0f),
                _ => Vector3.Zero,
            };
        }
    }

    internal override void ApplyDrives(float deltaTime)
    {
        bool linearDrives = xDrive.IsActive || yDrive.IsActive || zDrive.IsActive;
        if ((!linearDrives && !slerpDrive.IsActive) || NativeBody1 is not { } body1 || NativeBody2 is not { } body2)
        {
            return;
        }

        float inverseMass1 = BodyMath.InverseMass(body1);
        float inverseMass2 = BodyMath.InverseMass(body2);
        if (inverseMass1 + inverseMass2 <= 0f)
        {
            return;
        }

        Quaternion rotation1 = body1.Orientation;
        Quaternion rotation2 = body2.Orientation;
        var frame = rotation1 * frameLocal;
        if (linearDrives)
        {
            DriveLinear(body1, body2, inverseMass1, inverseMass2, rotation1, rotation2, frame, deltaTime);
        }

        if (slerpDrive.IsActive)
        {
            DriveAngular(body1, body2, rotation1, rotation2, frame, deltaTime);
        }
    }

    /// <summary>The joint frame in body 1's frame, from the authored axes in the object's space.</summary>
    private Quaternion FrameOf(Quaternion objectRotation, Quaternion bodyRotation)
    {
        var x = SafeNormal(axis, Vector3.UnitX);
        var y = secondaryAxis - (Vector3.Dot(secondaryAxis, x) * x);
        y = SafeNormal(y, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        y = Vector3.Normalize(y - (Vector3.Dot(y, x) * x));
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        var inObject = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        return Quaternion.Normalize(Quaternion.Conjugate(bodyRotation) * objectRotation * inObject);
    }

    private void AddLinear(JWorld world, NativeJoint joint, JRigidBody body1, JRigidBody body2, Vector3 anchor, Vector3 x, Vector3 y, Vector3 z)
    {
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            var ball = world.CreateConstraint<BallSocket>(body1, body2);
            ball.Initialize(anchor);
            joint.Add(ball);
            linearParts.Add((ball, Vector3.Zero));
            return;
        }

        AddPlane(world, joint, body1, body2, anchor, x, xMotion);
        AddPlane(world, joint, body1, body2, anchor, y, yMotion);
        AddPlane(world, joint, body1, body2, anchor, z, zMotion);
    }

    private void AddPlane(JWorld world, NativeJoint joint, JRigidBody body1, JRigidBody body2, Vector3 anchor, Vector3 normal, ConfigurableJointMotion motion)
    {
        if (motion == ConfigurableJointMotion.Free)
        {
            return;
        }

        var plane = world.CreateConstraint<PointOnPlane>(body1, body2);
        var limit = motion == ConfigurableJointMotion.Locked ? JLinearLimit.Fixed : new JLinearLimit(-linearLimit, linearLimit);
        plane.Initialize(normal, anchor, anchor, limit);
        joint.Add(plane);
        linearParts.Add((plane, normal));
    }

    private void AddAngular(JWorld world, NativeJoint joint, JRigidBody body1, JRigidBody body2, Vector3 x, Vector3 y, Vector3 z)
    {
        bool swingYFree = angularYMotion == ConfigurableJointMotion.Free;
        bool swingZFree = angularZMotion == ConfigurableJointMotion.Free;
        bool swingLocked = angularYMotion == ConfigurableJointMotion.Locked && angularZMotion == ConfigurableJointMotion.Locked;
        if (swingLocked && angularXMotion == ConfigurableJointMotion.Locked)
        {
            var fixedAngle = world.CreateConstraint<FixedAngle>(body1, body2);
            fixedAngle.Initialize();
            joint.Add(fixedAngle);
            angularParts.Add(fixedAngle);
            return;
        }

        if (swingLocked)
        {
            // Only the twist turns: a hinge about x, limited or free.
            var hinge = world.CreateConstraint<HingeAngle>(body1, body2);
            hinge.Initialize(x, TwistLimit());
            joint.Add(hinge);
            angularParts.Add(hinge);
            return;
        }

        if (angularXMotion != ConfigurableJointMotion.Free)
        {
            var twist = world.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(x, x, TwistLimit());
            joint.Add(twist);
            angularParts.Add(twist);
        }

        if (swingYFree && swingZFree)
        {
            return;
        }

        // Swinging about y tilts x toward z; about z, toward y.
        float towardZ = SwingDegrees(angularYMotion, angularYLimit);
        float towardY = SwingDegrees(angularZMotion, angularZLimit);
        if (MathF.Abs(towardZ - towardY) < 1e-3f)
        {
            var cone = world.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(x, AngularLimit.FromDegree(0f, towardZ));
            joint.Add(cone);
            angularParts.Add(cone);
            return;
        }

        var ellipse = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
        ellipse.Initialize(x, x, z, AngularLimit.FromDegree(0f, towardZ), AngularLimit.FromDegree(0f, towardY));
        joint.Add(ellipse);
        angularParts.Add(ellipse);
    }

    private AngularLimit TwistLimit() => angularXMotion switch
    {
        ConfigurableJointMotion.Locked => AngularLimit.Fixed,
        ConfigurableJointMotion.Limited => AngularLimit.FromDegree(MathF.Min(lowAngularXLimit, highAngularXLimit), MathF.Max(lowAngularXLimit, highAngularXLimit)),
        _ => AngularLimit.Full,
    };

    private static float SwingDegrees(ConfigurableJointMotion motion, float limit) => motion switch
    {
        ConfigurableJointMotion.Locked => LockedSwingDegrees,
        ConfigurableJointMotion.Limited => MathF.Max(limit, LockedSwingDegrees),
        _ => 179.9f,
    };

    private void DriveLinear(JRigidBody body1, JRigidBody body2, float inverseMass1, float inverseMass2, Quaternion rotation1, Quaternion rotation2, Quaternion frame, float h)
    {
        Vector3 position1 = body1.Position;
        Vector3 position2 = body2.Position;
        var anchor1 = position1 + Vector3.Transform(anchor1Local, rotation1);
        var anchor2 = position2 + Vector3.Transform(anchor2Local, rotation2);
        Vector3 velocity1 = body1.Velocity;
        Vector3 velocity2 = body2.Velocity;
        var predicted = BodyMath.PredictedVelocity(body2, h) - BodyMath.PredictedVelocity(body1, h);
        var toFrame = Quaternion.Conjugate(frame);
        var offset = Vector3.Transform(anchor2 - anchor1, toFrame);
        var relative = Vector3.Transform(predicted, toFrame);
        float effectiveMass = 1f / (inverseMass1 + inverseMass2);
        var error = targetPosition - offset;
        var impulse = new Vector3(
            AxisImpulse(xDrive, xMotion, error.X, relative.X, effectiveMass, h),
            AxisImpulse(yDrive, yMotion, error.Y, relative.Y, effectiveMass, h),
            AxisImpulse(zDrive, zMotion, error.Z, relative.Z, effectiveMass, h));
        var world = Vector3.Transform(impulse, frame);
        body2.Velocity = velocity2 + (world * inverseMass2);
        body1.Velocity = velocity1 - (world * inverseMass1);
        Wake(body1, body2);
    }

    private static float AxisImpulse(in JointDrive drive, ConfigurableJointMotion motion, float error, float velocity, float effectiveMass, float h)
    {
        if (!drive.IsActive || motion == ConfigurableJointMotion.Locked)
        {
            return 0f;
        }

        var next = SpringDamper.Step(new Vector3(error, 0f, 0f), new Vector3(velocity, 0f, 0f), Vector3.Zero, drive.positionSpring / effectiveMass, drive.positionDamper / effectiveMass, h).X;
        float impulse = (next - velocity) * effectiveMass;
        float most = drive.maximumForce * h;
        return Math.Clamp(impulse, -most, most);
    }

    private void DriveAngular(JRigidBody body1, JRigidBody body2, Quaternion rotation1, Quaternion rotation2, Quaternion frame, float h)
    {
        // The drive's goal for body 2: its turn at the hold, then the target turn about the joint frame's axes.
        var goal = Quaternion.Normalize(frame * targetRotation * Quaternion.Conjugate(frame) * rotation1 * restRelative);
        var error = SpringDamper.RotationError(rotation2, goal);
        Vector3 omega1 = body1.AngularVelocity;
        Vector3 omega2 = body2.AngularVelocity;
        var relative = omega2 - omega1;
        var along = error.LengthSquared() > 1e-12f ? Vector3.Normalize(error) : relative.LengthSquared() > 1e-12f ? Vector3.Normalize(relative) : Vector3.UnitY;
        float inverseInertia = BodyMath.InverseInertiaAbout(body1, along) + BodyMath.InverseInertiaAbout(body2, along);
        if (inverseInertia <= 0f || !float.IsFinite(inverseInertia))
        {
            return;
        }

        var next = SpringDamper.Step(error, relative, Vector3.Zero, slerpDrive.positionSpring * inverseInertia, slerpDrive.positionDamper * inverseInertia, h);
        var impulse = (next - relative) / inverseInertia;
        float most = slerpDrive.maximumForce * h;
        if (impulse.Length() > most)
        {
            impulse = Vector3.Normalize(impulse) * most;
        }

        body2.AngularVelocity = omega2 + BodyMath.InverseInertiaTimes(body2, impulse);
        body1.AngularVelocity = omega1 - BodyMath.InverseInertiaTimes(body1, impulse);
        Wake(body1, body2);
    }

    private static void Wake(JRigidBody body1, JRigidBody body2)
    {
        if (!body2.IsActive && body2.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            body2.SetActivationState(true);
        }

        if (!body1.IsActive && body1.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            body1.SetActivationState(true);
        }
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>An engine joint that gathers the constraints chosen for the motions.</summary>
    private sealed class NativeJoint : JJoint
    {
        public void Add(Constraint constraint) => Register(constraint);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (Registered)
        {
            World!.MarkJointPending(this);
        }
    }
}
