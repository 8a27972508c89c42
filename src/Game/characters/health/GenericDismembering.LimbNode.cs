using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

public sealed partial class GenericDismembering
{
    /// <summary>
    /// One limb of a mesh tree: the limb's visible renderer, the collider switched off with it, and a node for each
    /// severable limb among the limb object's child objects, in child order (none for a leaf). Built once, at the
    /// limb's creation. Main thread only.
    /// </summary>
    public sealed class LimbNode
    {
        private LimbNode(GenericDismembering limb, MeshRenderer? mesh, Collider? toDisable, List<LimbNode>? childs)
        {
            Limb = limb;
            this.mesh = mesh;
            this.toDisable = toDisable;
            Childs = childs;
        }

        /// <summary>The nodes of the severable limbs on the limb object's child objects; none for a leaf.</summary>
        public IReadOnlyList<LimbNode>? Childs { get; }

        /// <summary>The renderer on the limb's mesh object, or none.</summary>
        public MeshRenderer? mesh { get; }

        /// <summary>The limb's <see cref="colliderToDisableOnDeath"/>.</summary>
        public Collider? toDisable { get; }

        /// <summary>The limb the node stands for.</summary>
        public GenericDismembering Limb { get; }

        /// <summary>Builds the node of the limb and, below it, of the severable limbs on its child objects.</summary>
        internal static LimbNode Build(GenericDismembering limb)
        {
            List<LimbNode>? childs = null;
            var transform = limb.Transform;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                if (transform.GetChild(i).SceneObject.GetComponent<GenericDismembering>() is { } child)
                {
                    (childs ??= []).Add(Build(child));
                }
            }

            return new LimbNode(limb, limb.mesh?.GetComponent<MeshRenderer>(), limb.colliderToDisableOnDeath, childs);
        }

        /// <summary>Hides every node of the tree.</summary>
        internal void HideTree()
        {
            Hide();
            if (Childs is { } childs)
            {
                for (int i = 0; i < childs.Count; i++)
                {
                    childs[i].HideTree();
                }
            }
        }

        /// <summary>
        /// Bakes the tree into the piece: a shown mesh becomes a copy on the piece, which takes the mesh's world pose
        /// (under <paramref name="parent"/>, keeping that pose) with scale 1, a box collider of the mesh's bounds and
        /// the limb's surface (its own, else the parent piece's, so hits on it use the body's surface, not the
        /// fallback), and the node is hidden; then each shown child is baked into a sub-piece of this piece. Answers whether
        /// anything was baked.
        /// </summary>
        internal bool Bake(LimbPiece? parent, LimbPiece piece, LimbPiecePool pool)
        {
            bool baked = false;
            if (mesh is { Enabled: true, IsDestroyed: false } shown)
            {
                piece.ShowCopyOf(shown, parent);
                piece.TakeSurface(SurfaceOf() ?? parent?.GetComponent<SurfaceIdentifier>());
                Hide();
                baked = true;
            }

            if (Childs is { } childs)
            {
                for (int i = 0; i < childs.Count; i++)
                {
                    if (childs[i].mesh is { Enabled: true, IsDestroyed: false })
                    {
                        var sub = pool.Take(piece);
                        piece.AddSubPiece(sub);
                        baked |= childs[i].Bake(piece, sub, pool);
                    }
                }
            }

            return baked;
        }

        /// <summary>The limb's surface: the identifier on its collider's object (where hits land), else on the limb's object.</summary>
        private SurfaceIdentifier? SurfaceOf() =>
            (toDisable is { IsDestroyed: false } collider ? collider.GetComponent<SurfaceIdentifier>() : null) ?? Limb.GetComponent<SurfaceIdentifier>();

        /// <summary>Hides the node: its renderer off, its collider off and, recursively, the collider of each direct child object.</summary>
        internal void Hide()
        {
            if (mesh is { IsDestroyed: false })
            {
                mesh.Enabled = false;
            }

            if (toDisable is { IsDestroyed: false } collider)
            {
                collider.Enabled = false;
                DisableChildColliders(collider.Transform);
            }
        }

        private static void DisableChildColliders(Transform transform)
        {
            for (int i = 0; i < transform.ChildCount; i++)
            {
                var child = transform.GetChild(i);

                // A child object without a collider ends that branch.
                if (child.SceneObject.GetComponent<Collider>() is { } collider)
                {
                    collider.Enabled = false;
                    DisableChildColliders(child);
                }
            }
        }
    }
}
