using Engine.Effects;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The view singleton of a particle-and-prop projectile type <typeparamref name="TTag"/>: its projectiles are drawn as
/// particles of shared particle systems, each gets a networked prop that the other clients see (and whose death ends
/// it), a looping sound, and hits resolved on the host only. Placed in the scenes and kept across scene loads; the
/// first of each class wins. Each frame, after the world's update: the hit class, the prop view, the particle view,
/// the sound view. Main thread only.
/// </summary>
public abstract class ProjectileType_ParticleProp<TSelf, TTag> : SingletonBase<TSelf>
    where TSelf : ProjectileType_ParticleProp<TSelf, TTag>, new()
    where TTag : unmanaged
{
    /// <summary>The particle systems that draw the projectiles; may be empty.</summary>
    public List<ParticleSystem?> visual = [];

    /// <summary>Kind of impact handed to the hit routine.</summary>
    public ImpactEvent? ievent;

    /// <summary>Resource of the networked prop of each projectile.</summary>
    public AssetReferenceResID? projectileResId;

    /// <summary>Physics layer given to the networked props.</summary>
    public string collisionLayerName = "Enemy";

    /// <summary>Sound item looped on each projectile; empty for none.</summary>
    public string loopSoundID = string.Empty;

    /// <summary>Radius of the sound: full volume inside half of it, silent from it on.</summary>
    public float soundRadius = 5f;

    public ParticleViewClass<TTag>? viewClass { get; private set; }

    public ProjectileHitClass<TTag>? hitClass { get; private set; }

    public PropViewClass<TTag>? propClass { get; private set; }

    public SoundFXViewClass<TTag>? soundFXClass { get; private set; }

    /// <summary>The name of the singleton's object.</summary>
    public virtual string ViewDebugName => "_ProjectileType_ParticleProp_";

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ViewDebugName);
        if (visual.Count > 0)
        {
            viewClass = new ParticleViewClass<TTag>();
            viewClass.InitView(visual);
        }

        hitClass = new ProjectileHitClass<TTag>();
        propClass = new PropViewClass<TTag>();
        // A layer name the project does not define would fail every link; the props then keep their own layer.
        int layer = Layers.NameToLayer(collisionLayerName);
        if (layer < 0)
        {
            Log.Warning($"{ViewDebugName}: collision layer '{collisionLayerName}' is not defined; projectile props keep their own layer");
        }

        propClass.Init(projectileResId, layer, InstanceId, hitClass);
        hitClass.Init(ievent, hostOnly: true);
        if (!string.IsNullOrEmpty(loopSoundID))
        {
            soundFXClass = new SoundFXViewClass<TTag>();
            soundFXClass.Init(loopSoundID, soundRadius);
            hitClass.OnHitCompleteCB += soundFXClass.OnHitCompleteCB;
        }

        // The sound's listener runs first, while the networked prop still exists.
        hitClass.OnHitCompleteCB += propClass.OnHitCompleteCB;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (hitClass is null)
        {
            return;
        }

        hitClass.Step();
        propClass!.Step();
        viewClass?.Step();
        soundFXClass?.Step();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        propClass?.CleanUp();
    }
}
