using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The view singleton of a view-and-hit projectile type <typeparamref name="TTag"/>: each projectile is drawn as a
/// pooled object, and hits are resolved on every client that has such entities. Placed in the scenes and kept across
/// scene loads; the first of each class wins. Each frame, after the world's update: the view, then the hits. Main
/// thread only.
/// </summary>
public abstract class ProjectileType_ViewHit<TSelf, TTag> : SingletonBase<TSelf>
    where TSelf : ProjectileType_ViewHit<TSelf, TTag>, new()
    where TTag : unmanaged
{
    /// <summary>The object that shows one projectile.</summary>
    public Template? visual;

    /// <summary>Kind of impact handed to the hit routine.</summary>
    public ImpactEvent? ievent;

    public ProjectileViewClass<TTag>? viewClass { get; private set; }

    public ProjectileHitClass<TTag>? hitClass { get; private set; }

    /// <summary>The name of the singleton's object.</summary>
    public abstract string ViewDebugName { get; }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ViewDebugName);
        viewClass = new ProjectileViewClass<TTag>();
        viewClass.InitView(visual);
        hitClass = new ProjectileHitClass<TTag>();
        hitClass.Init(ievent, hostOnly: false);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        viewClass?.Step();
        hitClass?.Step();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        viewClass?.CleanUp();
    }
}
