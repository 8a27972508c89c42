using System.Collections;
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// A loose piece of a severed limb: a copy of the limb's render mesh on a child object ("Mesh"), a box collider
/// sized to the mesh's bounds, the sub-pieces of the limbs below it, and, while it flies, a rigid body that carries
/// them all. A flying piece is taken away after its lifetime by a routine under the game manager's clean-up tag.
/// Plain pieces come from a <see cref="LimbPiecePool"/> and go back to it; a piece that is a themed template's copy
/// goes back to the object pool, any other is destroyed. Main thread only.
/// </summary>
public sealed class LimbPiece : Component
{
    /// <summary>The name of the object that carries the mesh copy.</summary>
    public const string MeshObjectName = "Mesh";

    private readonly List<LimbPiece> subPieces = [];
    private readonly Expiry expiry;
    private RoutineHandle expiryHandle;
    private MeshRenderer? copy;
    private BoxCollider? box;

    public LimbPiece() => expiry = new Expiry(this);

    /// <summary>The pieces of the limbs below this one, attached to it.</summary>
    public IReadOnlyList<LimbPiece> SubPieces => subPieces;

    /// <summary>The copy of the limb's mesh, or none before the first bake.</summary>
    public MeshRenderer? MeshCopy => copy;

    /// <summary>The box around the mesh copy, or none before the first bake.</summary>
    public BoxCollider? Box => box;

    /// <summary>Whether it flies now (a rigid body of its own carries it and its sub-pieces).</summary>
    public bool Flying { get; private set; }

    /// <summary>Where it goes when taken away.</summary>
    internal PieceOrigin Origin { get; set; } = PieceOrigin.Other;

    internal LimbPiecePool? Pool { get; set; }

    /// <summary>Its place in its pool's list of pieces in use; −1 while idle or pool-less.</summary>
    internal int PoolIndex { get; set; } = -1;

    /// <summary>
    /// The piece or sub-piece the object already is, else the object made into one (a themed template's copy, or a
    /// networked limb prop).
    /// </summary>
    public static LimbPiece Of(SceneObject piece, PieceOrigin origin)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.GetComponent<LimbPiece>() is { } existing)
        {
            return existing;
        }

        var made = piece.AddComponent<LimbPiece>();
        made.Origin = origin;
        return made;
    }

    /// <summary>
    /// Makes the piece a copy of the shown mesh: the same mesh and materials at the mesh's world scale, centred in a
    /// box collider of the mesh's size (not a trigger); the piece takes the mesh's world pose, goes under
    /// <paramref name="parent"/> keeping that pose when there is one, and keeps scale 1.
    /// </summary>
    internal void ShowCopyOf(MeshRenderer source, LimbPiece? parent)
    {
        if (copy is not { IsDestroyed: false })
        {
            var meshObject = new SceneObject(MeshObjectName, SceneObject.Scene);
            meshObject.Transform.SetParent(Transform, keepWorldPose: false);
            copy = meshObject.AddComponent<MeshRenderer>();
        }

        var sourceTransform = source.Transform;
        var scale = sourceTransform.LossyScale;
        copy.Mesh = source.Mesh;
        var materials = copy.Materials;
        materials.Clear();
        materials.AddRange(source.Materials);
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        copy.Transform.LocalScale = scale;
        copy.Enabled = true;

        box ??= SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = false;
        box.Center = Vector3.Zero;
        box.Size = MeshSize(source.Mesh) * Abs(scale);
        box.Enabled = true;

        Transform.SetPositionAndRotation(sourceTransform.Position, sourceTransform.Rotation);
        if (parent is not null)
        {
            Transform.SetParent(parent.Transform, keepWorldPose: true);
        }

        Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Makes the piece a surface like <paramref name="source"/> (the limb's). A themed template's piece that has an
    /// identifier of its own keeps it; a plain piece gets one, added once and rewritten at every bake, since a pooled
    /// piece may have been another body's; without a source it has no type and hits on it use the fallback.
    /// </summary>
    internal void TakeSurface(SurfaceIdentifier? source)
    {
        var identifier = SceneObject.GetComponent<SurfaceIdentifier>();
        if (identifier is not null && Origin != PieceOrigin.Pool)
        {
            return;
        }

        identifier ??= SceneObject.AddComponent<SurfaceIdentifier>();
        identifier.SurfaceType = source?.SurfaceType;
        identifier.AllowDecals = source?.AllowDecals ?? true;
        identifier.SurfaceID = source?.SurfaceID ?? 0;
        SurfaceManager.ForgetSurface(Transform);
    }

    /// <summary>Attaches a sub-piece: its own rigid body, if it has one, stands aside so that this piece's carries it.</summary>
    internal void AddSubPiece(LimbPiece sub)
    {
        if (sub.GetComponent<Rigidbody>() is { } body)
        {
            body.Enabled = false;
        }

        sub.Flying = false;
        subPieces.Add(sub);
    }

    /// <summary>
    /// Throws the piece: a rigid body (added when missing) of the mass, pushed out of overlaps at no more than
    /// <see cref="GenericDismembering.PieceDepenetrationVelocity"/>, takes the impulse at the position; the piece is
    /// taken away after <paramref name="lifetime"/> seconds.
    /// </summary>
    internal void Fly(float mass, Vector3 impulse, Vector3 position, float lifetime)
    {
        var body = SceneObject.GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        body.Enabled = true;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.MaxDepenetrationVelocity = GenericDismembering.PieceDepenetrationVelocity;
        body.Mass = mass;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.AddForceAtPosition(impulse, position, ForceMode.Impulse);
        Flying = true;
        Routines.Kill(expiryHandle);
        expiry.Restart(lifetime);
        expiryHandle = Routines.Run(expiry, this, GameManager.CleanUpTag);
    }

    /// <summary>Takes the piece away with its sub-pieces: back to its pool, to the object pool, or destroyed.</summary>
    public void Release()
    {
        Routines.Kill(expiryHandle);
        expiryHandle = default;
        Flying = false;
        for (int i = 0; i < subPieces.Count; i++)
        {
            if (subPieces[i] is { IsDestroyed: false } sub)
            {
                sub.Release();
            }
        }

        subPieces.Clear();
        if (IsDestroyed)
        {
            return;
        }

        switch (Origin)
        {
            case PieceOrigin.Pool when Pool is { IsDestroyed: false } pool:
                Hide();
                pool.Return(this);
                break;
            case PieceOrigin.ObjectPool:
                Hide();
                Transform.SetParent(null, keepWorldPose: true);
                PoolUtility.Destroy(SceneObject);
                break;
            default:
                Destroy(SceneObject);
                break;
        }
    }

    /// <summary>The copy and the box off, the rigid body standing aside: as a piece waits to be baked again.</summary>
    internal void Hide()
    {
        if (copy is { IsDestroyed: false })
        {
            copy.Enabled = false;
        }

        if (box is { IsDestroyed: false })
        {
            box.Enabled = false;
        }

        if (SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Enabled = false;
        }
    }

    /// <summary>The size of a built-in mesh in its own space (see <see cref="PrimitiveMesh"/>).</summary>
    private static Vector3 MeshSize(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder => new Vector3(1f, 2f, 1f),
        PrimitiveMesh.Plane => new Vector3(10f, 0f, 10f),
        _ => Vector3.One,
    };

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Where a piece goes when it is taken away.</summary>
    public enum PieceOrigin
    {
        /// <summary>Destroyed (a networked limb prop, or an object made some other way).</summary>
        Other,

        /// <summary>Back to its <see cref="LimbPiecePool"/>.</summary>
        Pool,

        /// <summary>Back to the object pool (a themed template's copy).</summary>
        ObjectPool,
    }

    /// <summary>The reusable lifetime routine: one wait, then the piece is taken away; no allocation per flight.</summary>
    private sealed class Expiry(LimbPiece piece) : IEnumerator<Wait>
    {
        private float seconds;
        private int step;

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public void Restart(float lifetime)
        {
            seconds = lifetime;
            step = 0;
        }

        public bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(seconds);
                return true;
            }

            if (step == 1)
            {
                step = 2;

                // The routine is ending by itself; the release must not try to end it again.
                piece.expiryHandle = default;
                piece.Release();
            }

            return false;
        }

        public void Reset() => step = 0;

        public void Dispose()
        {
        }
    }
}
