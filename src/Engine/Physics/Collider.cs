using System.Numerics;
using Engine.Runtime;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The shape of a scene object for physics. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or above it and moves with that body; without one it is static and follows its own transform. Its
/// world scale scales the shape. A trigger collider takes no part in contacts: it reports overlaps through the
/// trigger callbacks. Shape changes take effect before the next physics step or query. Main thread.
/// </summary>
public abstract class Collider : Component
{
    // Engine shapes of earlier builds, made again with new sizes rather than anew: a collider that goes off and on
    // (a pooled piece's) or is rebuilt allocates none once warm. A few are kept, the newest.
    private const int MaxSpareShapes = 4;
    private readonly List<RigidBodyShape> spareShapes = new(1);
    private bool isTrigger;

    private protected Collider()
    {
    }

    /// <summary>Whether the collider is a trigger: it reports overlaps and stops nothing. Main thread.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            if (Registered)
            {
                World!.OnTriggerFlagChanged(this);
            }
        }
    }

    /// <summary>The rigid body this collider moves with, or none for a static collider. Main thread.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered)
            {
                World!.FlushStructure();
            }

            return Body?.Owner;
        }
    }

    /// <summary>The collider's world-space bounding box; an empty box at its position while disabled. Main thread.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!Registered)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            World!.FlushStructure();
            if (NativeShapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var box = NativeShapes[0].WorldBoundingBox;
            for (var i = 1; i < NativeShapes.Count; i++)
            {
                var next = NativeShapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, next);
            }

            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The collider's layer (its object's), read by queries on any thread.</summary>
    internal int Layer => SceneObject.Layer;

    internal PhysicsWorld? World { get; set; }

    /// <summary>Between OnEnable and OnDisable: known to the world.</summary>
    internal bool Registered { get; set; }

    /// <summary>The body the collider is attached to (a rigid body's or its own static one).</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>The static body made for this collider while no rigid body holds it.</summary>
    internal PhysicsBody? StaticBody { get; set; }

    /// <summary>The static body of the last enabling, kept out of the simulation while the collider is disabled.</summary>
    internal PhysicsBody? ParkedStaticBody { get; set; }

    /// <summary>Queued to find its body again.</summary>
    internal bool PendingResolve { get; set; }

    /// <summary>The stamps between this transform and its body's, when last read.</summary>
    internal long PathStamp { get; set; } = -1;

    internal List<RigidBodyShape> NativeShapes { get; } = new(1);

    /// <summary>The colliders this one passes through by <see cref="PhysicsWorld.IgnoreCollision"/>; made at the first.</summary>
    internal List<Collider>? IgnoredPartners { get; set; }

    /// <summary>Whether the collider's shapes carry mass (triggers do not).</summary>
    internal bool IsSolid => !isTrigger;

    protected override void OnEnable() => Loop.PhysicsWorld.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    protected override void OnDestroy() => World?.DiscardParkedStatic(this);

    /// <summary>Called by a subclass when its size or centre changed; main thread.</summary>
    private protected void GeometryChanged()
    {
        if (Registered && Body is not null)
        {
            World!.MarkDirty(Body);
        }
    }

    /// <summary>
    /// Makes the engine shapes for this collider at <paramref name="placement"/> in a body's frame and appends them.
    /// <paramref name="dynamicBody"/> tells whether they go on a dynamic body (which cannot carry open meshes).
    /// </summary>
    internal abstract void CreateShapes(in ShapePlacement placement, bool dynamicBody, List<RigidBodyShape> results);

    /// <summary>Puts the collider's shapes aside for its next build; they may still be on a body until it rebuilds.</summary>
    internal void ReleaseShapes()
    {
        var shapes = NativeShapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (spareShapes.Count == MaxSpareShapes)
            {
                spareShapes.RemoveAt(0);
            }

            spareShapes.Add(shapes[i]);
        }

        shapes.Clear();
    }

    /// <summary>
    /// A kept wrapper of <paramref name="inner"/>, off every body, placed at <paramref name="translation"/> unturned;
    /// or none.
    /// </summary>
    internal ColliderShape? TakeSpareWrapper(RigidBodyShape inner, JVector translation)
    {
        for (var i = 0; i < spareShapes.Count; i++)
        {
            if (spareShapes[i] is ColliderShape { RigidBody: null } wrapper && wrapper.OriginalShape == inner)
            {
                spareShapes.RemoveAt(i);
                wrapper.Translation = translation;
                wrapper.Transformation = JMatrix.Identity;
                return wrapper;
            }
        }

        return null;
    }

    /// <summary>
    /// A kept shape of type <typeparamref name="T"/> for the body's centre, off every body: one kept as it is, or
    /// the inner shape of a kept wrapper (the wrapper stays for <see cref="TakeSpareWrapper"/>); or none.
    /// </summary>
    private protected T? TakeSpareCentred<T>()
        where T : RigidBodyShape
    {
        for (var i = 0; i < spareShapes.Count; i++)
        {
            switch (spareShapes[i])
            {
                case T { RigidBody: null } shape:
                    spareShapes.RemoveAt(i);
                    return shape;
                case ColliderShape { RigidBody: null, OriginalShape: T inner } when !InUse(inner):
                    return inner;
            }
        }

        return null;
    }

    /// <summary>A kept wrapper off every body whose inner shape is a <typeparamref name="T"/>, or none.</summary>
    private protected ColliderShape? TakeSparePlaced<T>(out T inner)
        where T : RigidBodyShape
    {
        for (var i = 0; i < spareShapes.Count; i++)
        {
            if (spareShapes[i] is ColliderShape { RigidBody: null, OriginalShape: T shape } wrapper && !InUse(shape))
            {
                spareShapes.RemoveAt(i);
                inner = shape;
                return wrapper;
            }
        }

        inner = null!;
        return null;
    }

    /// <summary>Whether the build under way already uses the shape (inside a wrapper taken apart before).</summary>
    private bool InUse(RigidBodyShape shape)
    {
        for (var i = 0; i < NativeShapes.Count; i++)
        {
            if (NativeShapes[i] == shape || (NativeShapes[i] is TransformedShape placed && placed.OriginalShape == shape))
            {
                return true;
            }
        }

        return false;
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Engine shapes refuse zero sizes; this is the smallest extent we hand them.</summary>
    private protected const float MinimumExtent = 1e-4f;
}
