using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// A dungeon's scene provider over the object pool: every themed object is taken from <see cref="ObjectPoolManager"/>
/// (or made by the build's instantiator) and placed under <see cref="itemParent"/>; when the dungeon builds again, the
/// objects of its previous build that still lie under the item parent go back to the pool. One that other code moved
/// elsewhere (a pile, another owner) is left alone. Allocates nothing once its list and the pools are warm. Main
/// thread.
/// </summary>
[ContentType]
public sealed class PooledSceneProvider : Component, IPooledSceneProvider
{
    private readonly List<SceneObject> placed = [];

    /// <summary>Where the themed objects go; the provider's own object when unset.</summary>
    public Transform? itemParent { get; set; }

    public Transform ItemParent => itemParent is { IsDestroyed: false } parent ? parent : Transform;

    /// <summary>The objects of the current build, in placement order.</summary>
    public IReadOnlyList<SceneObject> Placed => placed;

    public void OnDungeonBuildStart(Dungeon dungeon)
    {
        // Last placed first: each then leaves the end of its parent's child list, and the pool hands the first placed
        // out first again.
        var parent = ItemParent;
        for (int i = placed.Count - 1; i >= 0; i--)
        {
            var item = placed[i];
            if (item is { IsDestroyed: false, ActiveSelf: true } && item.Transform.IsChildOf(parent))
            {
                ObjectPoolManager.Despawn(item);
            }
        }

        placed.Clear();
    }

    public SceneObject? AddItem(Template template, Vector3 position, Quaternion rotation, Vector3 scale, IObjectInstantiator? instantiator)
    {
        var parent = ItemParent;
        SceneObject? made;
        if (instantiator is not null)
        {
            made = instantiator.Instantiate(template, position, rotation, scale, parent);
        }
        else
        {
            made = ObjectPoolManager.Spawn(template, position, rotation);
            if (made is not null)
            {
                made.Transform.SetParent(parent, true);
                made.Transform.SetPositionAndRotation(position, rotation);
                made.Transform.LocalScale = scale;
            }
        }

        if (made is not null)
        {
            placed.Add(made);
        }

        return made;
    }

    public void OnDungeonBuildStop(Dungeon dungeon)
    {
    }
}
