using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> ownerBodies = [];
    private readonly List<PhysicsBody> dirtyBodies = [];
    private readonly List<Collider> pendingColliders = [];
    private readonly List<Collider> triggers = [];
    private readonly Dictionary<int, Collider> collidersById = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly List<Collider> scratchColliders = [];
    private bool depthOrderDirty;

    /// <summary>
    /// Applies the changes of bodies and colliders made since the last step or query: colliders find their body,
    /// changed bodies rebuild their shapes and mass, and kinematic bodies placed beyond their broad-phase margins
    /// are moved in the broad phase. Queries call it; so may code that reads bounds. Main thread.
    /// </summary>
    public void FlushStructure()
    {
        if (pendingColliders.Count > 0 || dirtyBodies.Count > 0)
        {
            ThrowIfWrongThread();
            CompleteQueryJobs();
            ResolvePendingColliders();
            for (var i = 0; i < dirtyBodies.Count; i++)
            {
                var body = dirtyBodies[i];
                body.Dirty = false;
                if (!body.Removed)
                {
                    Rebuild(body);
                }
            }

            dirtyBodies.Clear();
        }

        if (escapedBodies.Count > 0)
        {
            ThrowIfWrongThread();
            CompleteQueryJobs();
            MoveEscapedShapes();
        }
    }

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        ThrowIfWrongThread();
        CompleteQueryJobs();
        rigidbody.World = this;
        PhysicsBody body;
        if (rigidbody.ParkedBody is { } parked && parked.World == this && !disposed)
        {
            // The engine body of the last enabling waits, shapeless and static, to be taken up again: as a new one
            // would, it takes the settings, the pose and the kept velocities, and its shapes are made at the next
            // flush (from the colliders' spare shapes, so that nothing is allocated).
            rigidbody.ParkedBody = null;
            body = parked;
            body.Removed = false;
            Unpark(body);
        }
        else
        {
            rigidbody.ParkedBody = null;
            body = new PhysicsBody(this, world.CreateRigidBody(), rigidbody.Transform, rigidbody);
        }

        rigidbody.Body = body;
        rigidbody.ConfigureNative(body);
        body.PushPose();
        body.Stamp = body.Transform.ChainStamp();
        body.Scale = body.Transform.LossyScale;
        body.Depth = DepthOf(body.Transform);
        bodies.Add(body);
        ownerBodies.Add(body);
        depthOrderDirty = true;
        MarkDirty(body);

        // Colliders below that belonged to a parent body or stood alone now move with this one.
        rigidbody.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var collider in scratchColliders)
        {
            if (collider.Registered)
            {
                QueueResolve(collider);
            }
        }

        scratchColliders.Clear();
        TakeUpWaitingJoints(rigidbody);
    }

    internal void RemoveRigidbody(Rigidbody rigidbody)
    {
        var body = rigidbody.Body;
        if (body is null)
        {
            return;
        }

        CompleteQueryJobs();
        rigidbody.StoreVelocities(body);
        DropJointsOf(body);
        foreach (var collider in body.Colliders)
        {
            collider.Body = null;
            collider.ReleaseShapes();
            QueueResolve(collider);
        }

        body.Colliders.Clear();
        ownerBodies.Remove(body);
        rigidbody.Body = null;
        if (disposed)
        {
            RemoveBody(body);
            return;
        }

        // The engine body is kept for the next enabling (pooled pieces go off and on again and again): it leaves
        // the simulation without its shapes, static and asleep, so that no step, contact or query meets it.
        ForgetShapes(body);
        body.Removed = true;
        Park(body);
        bodies.Remove(body);
        rigidbody.ParkedBody = body;
    }

    /// <summary>Removes for good the kept engine body of a rigid body that is destroyed while disabled.</summary>
    internal void DiscardParked(Rigidbody rigidbody)
    {
        if (rigidbody.ParkedBody is not { } parked || parked.World != this)
        {
            return;
        }

        rigidbody.ParkedBody = null;
        if (!disposed)
        {
            CompleteQueryJobs();
            world.Remove(parked.Native);
        }
    }

    internal void AddCollider(Collider collider)
    {
        ThrowIfWrongThread();
        CompleteQueryJobs();
        collider.World = this;
        collider.Registered = true;
        collidersById[collider.InstanceId] = collider;
        if (collider.IsTrigger)
        {
            triggers.Add(collider);
        }

        QueueResolve(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!collider.Registered)
        {
            return;
        }

        CompleteQueryJobs();
        collider.Registered = false;
        collidersById.Remove(collider.InstanceId);
        if (collider.IsTrigger)
        {
            triggers.Remove(collider);
        }

        if (collider.Body is { } body && body != collider.StaticBody)
        {
            body.Colliders.Remove(collider);
            MarkDirty(body);
        }

        collider.Body = null;
        collider.ReleaseShapes();
        ParkStaticBody(collider);
        ForgetIgnores(collider);
    }

    /// <summary>Removes for good the kept static body of a collider that is destroyed while disabled.</summary>
    internal void DiscardParkedStatic(Collider collider)
    {
        if (collider.ParkedStaticBody is not { } parked || parked.World != this)
        {
            return;
        }

        collider.ParkedStaticBody = null;
        if (!disposed)
        {
            world.Remove(parked.Native);
        }
    }

    internal void OnTriggerFlagChanged(Collider collider)
    {
        CompleteQueryJobs();
        if (collider.IsTrigger)
        {
            triggers.Add(collider);
        }
        else
        {
            triggers.Remove(collider);
        }

        contactRulesChanged = true;

        // A trigger carries no mass, so the body's mass and centre change.
        if (collider.Body is { } body)
        {
            MarkDirty(body);
            body.Native.SetActivationState(true);
        }
    }

    internal void OnKinematicChanged(PhysicsBody body)
    {
        CompleteQueryJobs();
        var native = body.Native;
        native.MotionType = body.Owner!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.Velocity = JVector.Zero;
        native.AngularVelocity = JVector.Zero;
        native.SetActivationState(true);
        jointLinksDirty = true;
        MarkDirty(body);
    }

    internal void MarkDirty(PhysicsBody body)
    {
        if (!body.Dirty && !body.Removed)
        {
            body.Dirty = true;
            dirtyBodies.Add(body);
        }
    }

    /// <summary>Gives a dynamic body its mass, scaling the inertia worked out from its shapes.</summary>
    internal void ApplyMass(PhysicsBody body)
    {
        if (!body.IsDynamic)
        {
            return;
        }

        var mass = body.Owner!.Mass;
        try
        {
            if (body.UnitMass > 0f)
            {
                var inertia = body.UnitInertia * (mass / body.UnitMass);
                body.Native.SetMassInertia(inertia, mass, setAsInverse: false);
            }
            else
            {
                body.Native.SetMassInertia(mass);
            }
        }
        catch (ArgumentException e)
        {
            Log.Warning($"Rigid body '{body.Owner.Name}' has no usable inertia ({e.Message}); it turns like a solid ball.");
            body.Native.SetMassInertia(JSymmetricMatrix.CreateScale(mass, mass, mass), mass, setAsInverse: false);
        }
    }

    private void QueueResolve(Collider collider)
    {
        if (!collider.PendingResolve)
        {
            collider.PendingResolve = true;
            pendingColliders.Add(collider);
        }
    }

    private void ResolvePendingColliders()
    {
        for (var i = 0; i < pendingColliders.Count; i++)
        {
            var collider = pendingColliders[i];
            collider.PendingResolve = false;
            if (!collider.Registered)
            {
                continue;
            }

            var holder = FindRigidbody(collider.Transform);
            var target = holder?.Body ?? collider.StaticBody ?? CreateStaticBody(collider);
            if (collider.Body != target)
            {
                if (collider.Body is { } previous)
                {
                    previous.Colliders.Remove(collider);
                    MarkDirty(previous);
                }

                target.Colliders.Add(collider);
                collider.Body = target;
                MarkDirty(target);
            }
            else if (collider.NativeShapes.Count == 0)
            {
                MarkDirty(target);
            }

            if (target != collider.StaticBody)
            {
                DestroyStaticBody(collider);
            }
        }

        pendingColliders.Clear();
    }

    private static Rigidbody? FindRigidbody(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is { Body: not null } rigidbody)
            {
                return rigidbody;
            }
        }

        return null;
    }

    private PhysicsBody CreateStaticBody(Collider collider)
    {
        PhysicsBody body;
        if (collider.ParkedStaticBody is { } parked && parked.World == this && !disposed)
        {
            // The static body of the collider's last enabling, kept shapeless: taken up again, so that a pooled piece
            // going on and off allocates nothing; its shapes come from the collider's spares at the next flush.
            collider.ParkedStaticBody = null;
            parked.Removed = false;
            body = parked;
        }
        else
        {
            var native = world.CreateRigidBody();
            native.MotionType = MotionType.Static;
            body = new PhysicsBody(this, native, collider.Transform, null);
        }

        body.PushPose();
        body.Stamp = body.Transform.ChainStamp();
        body.Scale = body.Transform.LossyScale;
        bodies.Add(body);
        collider.StaticBody = body;
        return body;
    }

    /// <summary>Keeps a disabled collider's static body for its next enabling, out of the simulation as a parked rigid body is.</summary>
    private void ParkStaticBody(Collider collider)
    {
        if (collider.StaticBody is not { } body)
        {
            return;
        }

        if (disposed)
        {
            DestroyStaticBody(collider);
            return;
        }

        collider.StaticBody = null;
        if (collider.Body == body)
        {
            collider.Body = null;
        }

        body.Colliders.Clear();
        ForgetShapes(body);
        body.Removed = true;
        Park(body);
        bodies.Remove(body);
        collider.ParkedStaticBody = body;
    }

    private void DestroyStaticBody(Collider collider)
    {
        if (collider.StaticBody is not { } body)
        {
            return;
        }

        collider.StaticBody = null;
        if (collider.Body == body)
        {
            collider.Body = null;
        }

        body.Colliders.Clear();
        RemoveBody(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        ForgetShapes(body);
        body.Removed = true;
        if (!disposed)
        {
            world.Remove(body.Native);
        }

        bodies.Remove(body);
    }

    private void ForgetShapes(PhysicsBody body)
    {
        foreach (var shape in body.Shapes)
        {
            shapeOwners.Remove(shape.ShapeId);
        }

        body.Shapes.Clear();
    }

    /// <summary>
    /// Makes the body's shapes again from its colliders, placed relative to its transform, then works out the
    /// centre of mass and inertia from the solid ones and moves the shapes so the engine body sits at that centre.
    /// </summary>
    private void Rebuild(PhysicsBody body)
    {
        var native = body.Native;
        ForgetShapes(body);
        DetachShapes(native);

        var transform = body.Transform;
        var bodyPosition = transform.Position;
        var bodyRotation = transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        body.Scale = transform.LossyScale;
        var dynamic = body.IsDynamic;
        body.HasChildColliders = false;
        foreach (var collider in body.Colliders)
        {
            collider.ReleaseShapes();
            var colliderTransform = collider.Transform;
            ShapePlacement placement;
            if (colliderTransform == transform)
            {
                placement = new ShapePlacement(Vector3.Zero, Quaternion.Identity, body.Scale);
            }
            else
            {
                body.HasChildColliders = true;
                var relative = Vector3.Transform(colliderTransform.Position - bodyPosition, inverse);
                placement = new ShapePlacement(relative, Quaternion.Normalize(inverse * colliderTransform.Rotation), colliderTransform.LossyScale);
            }

            collider.PathStamp = colliderTransform.StampBelow(transform);
            try
            {
                collider.CreateShapes(placement, dynamic, collider.NativeShapes);
            }
            catch (ArgumentException e)
            {
                Log.Error($"Collider '{collider.Name}' has no usable shape: {e.Message}");
                collider.NativeShapes.Clear();
            }
        }

        var com = Vector3.Zero;
        var unitMass = 0f;
        var unitInertia = default(JSymmetricMatrix);
        if (dynamic)
        {
            MassProperties.Sum(body.Colliders, out unitMass, out com, out unitInertia);
            if (body.Owner!.FixedCenterOfMass is { } fixedCom)
            {
                com = fixedCom;
            }

            unitInertia = MassProperties.AboutPoint(unitInertia, unitMass, com);
            if (com != Vector3.Zero)
            {
                foreach (var collider in body.Colliders)
                {
                    ShiftShapes(collider, com);
                }
            }
        }

        body.Com = com;
        body.UnitMass = unitMass;
        body.UnitInertia = unitInertia;
        foreach (var collider in body.Colliders)
        {
            body.Shapes.AddRange(collider.NativeShapes);
        }

        // The body is placed while it has no shapes: the engine's pose setters then have no broad-phase entries to
        // move, and each shape takes its box from the pose as it is added. One by one, as the engine's own batch
        // call adds them; the batch call allocates, these do not.
        ApplyMass(body);
        body.PushPose();
        for (var i = 0; i < body.Shapes.Count; i++)
        {
            native.AddShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        foreach (var collider in body.Colliders)
        {
            foreach (var shape in collider.NativeShapes)
            {
                shapeOwners[shape.ShapeId] = collider;
            }
        }

        body.Stamp = transform.ChainStamp();
    }

    /// <summary>
    /// Moves a collider's shapes by −<paramref name="com"/>, wrapping the ones that sat at the body's origin (in a
    /// wrapper the collider kept from an earlier build when it has one).
    /// </summary>
    private static void ShiftShapes(Collider collider, Vector3 com)
    {
        var shapes = collider.NativeShapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            switch (shapes[i])
            {
                case ColliderShape placed:
                    placed.Translation -= com;
                    break;
                case MeshTriangleShape:
                    // Open meshes never ride on dynamic bodies, the only bodies with a centre of mass.
                    break;
                default:
                    shapes[i] = collider.TakeSpareWrapper(shapes[i], -com) ?? new ColliderShape(collider, shapes[i], -com, JMatrix.Identity);
                    break;
            }
        }
    }

    /// <summary>Takes a rigid body's engine body out of the simulation: no shapes, static (which stops and sleeps it).</summary>
    private static void Park(PhysicsBody body)
    {
        var native = body.Native;
        DetachShapes(native);
        native.MotionType = MotionType.Static;
        native.ClearContactCache();
    }

    /// <summary>Takes every shape off the engine body, first to last as the engine's own call does, without its allocations.</summary>
    private static void DetachShapes(JRigidBody native)
    {
        var shapes = native.Shapes;
        while (shapes.Count > 0)
        {
            native.RemoveShape(shapes[0], MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Brings a parked engine body back as a new one starts: dynamic, awake, its step state cleared.</summary>
    private static void Unpark(PhysicsBody body)
    {
        var native = body.Native;
        native.MotionType = MotionType.Dynamic;
        native.SetActivationState(true);
        body.WokenAtStep = body.World.StepCount;
        body.Com = Vector3.Zero;
        body.UnitMass = 0f;
        body.UnitInertia = default;
        body.HasChildColliders = false;
        body.JoinedToDynamic = false;
        body.PreStepVelocity = Vector3.Zero;
    }

    private static int DepthOf(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }
}
