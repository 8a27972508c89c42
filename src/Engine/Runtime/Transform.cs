using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, and its place in the hierarchy. World
/// values are computed from the parent chain and cached until something above or at this transform changes.
/// Conventions: +X right, +Y up, +Z forward; a rotation turns a vector as <see cref="Vector3.Transform(Vector3, Quaternion)"/>
/// does. Writing the local pose a transform already has changes nothing: its stamp stays and nothing below it is
/// marked for recomputation, so animated rigs whose bones hold still cost no hierarchy walk. Main thread.
/// </summary>
public sealed partial class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;
    private static long stampCounter;

    /// <summary>
    /// The one listener told when this transform's world pose may have changed (a path agent keeping its place for the
    /// others): none for almost every transform, so marking costs a test. Main thread.
    /// </summary>
    internal IWorldPoseListener? PoseListener { get; set; }

    internal Transform()
    {
    }

    /// <summary>Position relative to the parent (the world for a root); main thread.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition)
            {
                return;
            }

            localPosition = value;
            Touch();
        }
    }

    /// <summary>Rotation relative to the parent; main thread. The value is normalised when set.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var rotation = Normalize(value);
            if (rotation == localRotation)
            {
                return;
            }

            localRotation = rotation;
            Touch();
        }
    }

    /// <summary>Scale relative to the parent; main thread.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale)
            {
                return;
            }

            localScale = value;
            Touch();
        }
    }

    /// <summary>World position; main thread.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation; main thread.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * Normalize(value);
    }

    /// <summary>
    /// World scale, as the product of the scales up the chain; exact unless a parent with non-uniform scale is
    /// rotated. Main thread.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The direction of local +Z in world space; main thread.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The direction of local +X in world space; main thread.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The direction of local +Y in world space; main thread.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Matrix from local to world space (row vectors, as System.Numerics uses); main thread.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>Matrix from world to local space; main thread.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
                {
                    // A zero scale has no inverse; answer the origin rather than NaNs.
                    worldToLocal = Matrix4x4.Identity;
                    worldToLocal.Translation = -localToWorld.Translation;
                }

                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    /// <summary>
    /// Sets world position and rotation together, as setting <see cref="Position"/> then <see cref="Rotation"/> does,
    /// with one change of the local pose; main thread.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is not { } parent)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }

        SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * Normalize(rotation));
    }

    /// <summary>
    /// As <see cref="SetPositionAndRotation"/> for a child of <paramref name="parent"/>, with the parent's
    /// <see cref="WorldToLocalMatrix"/> and inverse world rotation already at hand: a caller placing many children of
    /// one parent takes them once. Main thread.
    /// </summary>
    internal void SetPoseUnder(Transform parent, in Matrix4x4 parentToLocal, Quaternion parentUnturn, Vector3 position, Quaternion rotation)
    {
        if (!ReferenceEquals(Parent, parent))
        {
            SetPositionAndRotation(position, rotation);
            return;
        }

        SetLocalPositionAndRotation(Vector3.Transform(position, parentToLocal), parentUnturn * Normalize(rotation));
    }

    /// <summary>Sets local position and rotation together; main thread.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var normalized = Normalize(rotation);
        if (position == localPosition && normalized == localRotation)
        {
            return;
        }

        localPosition = position;
        localRotation = normalized;
        Touch();
    }

    /// <summary>A point from local to world space (position, rotation and scale); main thread.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A point from world to local space; main thread.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction from local to world space: rotation only, the length kept; main thread.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A direction from world to local space: rotation only, the length kept; main thread.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    private static Quaternion Normalize(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f || float.IsNaN(lengthSquared))
        {
            return Quaternion.Identity;
        }

        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    /// <summary>
    /// A process-wide, ever-growing number taken each time this transform's local pose or parent changes. The
    /// physics world compares the largest stamp along a chain of parents with the one it saw last to learn that a
    /// pose moved without comparing poses. Read on the main thread, or by any thread while the main thread waits.
    /// </summary>
    internal long LocalStamp { get; private set; }

    /// <summary>The largest <see cref="LocalStamp"/> from this transform up to the root; main thread.</summary>
    internal long ChainStamp()
    {
        var stamp = LocalStamp;
        for (var t = Parent; t is not null; t = t.Parent)
        {
            stamp = Math.Max(stamp, t.LocalStamp);
        }

        return stamp;
    }

    /// <summary>The largest <see cref="LocalStamp"/> from this transform up to, not including, an ancestor; main thread.</summary>
    internal long StampBelow(Transform ancestor)
    {
        var stamp = 0L;
        for (Transform? t = this; t is not null && t != ancestor; t = t.Parent)
        {
            stamp = Math.Max(stamp, t.LocalStamp);
        }

        return stamp;
    }

    private void Touch()
    {
        // Atomic because separate engine loops may run on separate threads; the stamps only need to grow.
        LocalStamp = Interlocked.Increment(ref stampCounter);
        MarkDirty();
    }

    /// <summary>
    /// Marks this transform and its descendants for recomputation. A dirty transform's descendants are always
    /// dirty too, because a world value is only computed after its parent's, so the walk stops there.
    /// </summary>
    private void MarkDirty()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        inverseDirty = true;
        PoseListener?.WorldPoseChanged();
        foreach (var child in CollectionsMarshal.AsSpan(children))
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (worldDirty)
        {
            Recompute();
        }
    }

    // Kept apart from the check above, so that reading a world value that is up to date costs a test, not a call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recompute()
    {
        // Most transforms have no scale of their own (bones, muscles, the figures' roots): their local matrix is the turn.
        var local = localScale == Vector3.One
            ? Matrix4x4.CreateFromQuaternion(localRotation)
            : Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            worldRotation = Normalize(Parent.Rotation * localRotation);
        }

        worldDirty = false;
        inverseDirty = true;
    }
}
