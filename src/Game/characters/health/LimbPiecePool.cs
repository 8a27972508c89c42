using Engine.Runtime;
using Engine.Scenes;

namespace Quillfrost.Characters;

/// <summary>
/// The plain pieces of severed limbs of one scene, kept for reuse so that severing a limb allocates nothing once
/// warm: idle pieces wait, inactive, under the pool's hidden object ("Limb Pieces"); a piece taken becomes a root of
/// the scene again, or goes straight under the piece it is a sub-piece of. <see cref="Shared"/> is the active scene's
/// pool, made when first asked for; it goes with its scene, pieces and all. Main thread only.
/// </summary>
public sealed class LimbPiecePool : Component
{
    /// <summary>The name of the pool's object.</summary>
    public const string ObjectName = "Limb Pieces";

    [ThreadStatic]
    private static LimbPiecePool? sharedCache;

    // First in, first out: the piece taken is then the first child of the pool's object, which a transform leaving
    // its parent finds at once; the last one, as a stack would take, is found only after every other idle piece.
    private readonly Queue<LimbPiece> idle = new();
    private readonly List<LimbPiece> inUse = [];

    /// <summary>The active scene's pool; one is made on an object of its own when the scene has none.</summary>
    public static LimbPiecePool Shared
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            if (sharedCache is { IsDestroyed: false } cached && (scene is null || cached.SceneObject.Scene == scene))
            {
                return cached;
            }

            sharedCache = new SceneObject(ObjectName, scene).AddComponent<LimbPiecePool>();
            return sharedCache;
        }
    }

    /// <summary>Pieces waiting for use.</summary>
    public int IdleCount => idle.Count;

    /// <summary>Pieces handed out and not yet back: flying, exploded or left as baked, sub-pieces included.</summary>
    public int InUseCount => inUse.Count;

    /// <summary>A piece for a bake, active, a root of the pool's scene; an idle one when there is one, else a new one.</summary>
    public LimbPiece Take() => Take(null);

    /// <summary>
    /// A piece for a bake, active, under <paramref name="parent"/> (a root of the pool's scene without one), with the
    /// local pose it had; an idle one when there is one, else a new one. A sub-piece goes under its piece at once
    /// rather than by way of the scene's roots, whose list a transform leaving it is looked up in.
    /// </summary>
    internal LimbPiece Take(LimbPiece? parent)
    {
        LimbPiece? piece = null;
        while (idle.Count > 0)
        {
            var candidate = idle.Dequeue();
            if (candidate is { IsDestroyed: false })
            {
                piece = candidate;
                break;
            }
        }

        if (piece is null)
        {
            var made = new SceneObject("Limb Piece", SceneObject.Scene);
            piece = made.AddComponent<LimbPiece>();
            piece.Origin = LimbPiece.PieceOrigin.Pool;
            piece.Pool = this;
        }

        piece.Transform.SetParent(parent?.Transform, keepWorldPose: false);
        piece.SceneObject.SetActive(true);
        piece.PoolIndex = inUse.Count;
        inUse.Add(piece);
        return piece;
    }

    /// <summary>Takes every piece in use back at once (a whole scene's debris, or a benchmark's).</summary>
    public void ReleaseAll()
    {
        for (int i = inUse.Count - 1; i >= 0; i--)
        {
            if (i < inUse.Count && inUse[i] is { IsDestroyed: false } piece)
            {
                piece.Release();
            }
        }

        inUse.Clear();
    }

    /// <summary>A piece back from use: inactive, under the pool's object, waiting.</summary>
    internal void Return(LimbPiece piece)
    {
        int index = piece.PoolIndex;
        if (index < 0 || index >= inUse.Count || !ReferenceEquals(inUse[index], piece))
        {
            return;
        }

        // Swap-remove keeps the return constant-time; the moved piece learns its new place.
        int last = inUse.Count - 1;
        inUse[index] = inUse[last];
        inUse[index].PoolIndex = index;
        inUse.RemoveAt(last);
        piece.PoolIndex = -1;
        piece.SceneObject.SetActive(false);
        piece.Transform.SetParent(Transform, keepWorldPose: false);
        idle.Enqueue(piece);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sharedCache, this))
        {
            sharedCache = null;
        }
    }
}
