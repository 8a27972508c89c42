using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// The level-design engine's face in a scene: a component that builds a level from its configuration, builder and
/// model (its own fields, or else the first of each on its object) and the components beside it. A build runs, in
/// order: the builder's layout (<see cref="DungeonBuilder.BuildDungeon"/>), the builder's markers
/// (<see cref="DungeonBuilder.EmitMarkers"/>), each enabled <see cref="DungeonMarkerEmitter"/> on the object in its
/// order, the <see cref="MarkerOverrideVolumes"/> over the emitters' markers, the theme pass (each marker's first
/// passing theme item placed through the object's <see cref="IPooledSceneProvider"/>, each placement told to the
/// <see cref="DungeonItemSpawnListener"/>s) and the <see cref="DungeonEventListener"/>s. <see cref="Random"/> is reset
/// to the configuration's seed first. Once the pools are warm, a build that places pooled objects allocates only
/// what its builder and emitters do. Main thread, in any update step.
/// </summary>
[ContentType]
public sealed partial class Dungeon : Component
{
    private readonly List<DungeonMarkerEmitter> emitters = [];
    private readonly List<DungeonItemSpawnListener> spawnListeners = [];
    private readonly List<DungeonEventListener> eventListeners = [];

    /// <summary>The configuration; when none, the first on the dungeon's object.</summary>
    public DungeonConfig? Config { get; set; }

    /// <summary>The builder; when none, the first on the dungeon's object.</summary>
    public DungeonBuilder? Builder { get; set; }

    /// <summary>The model; when none, the first on the dungeon's object.</summary>
    public DungeonModel? Model { get; set; }

    /// <summary>The themes, tried in this order.</summary>
    public List<DungeonThemeData> Themes { get; set; } = [];

    /// <summary>The volumes that rename or remove markers, applied in this order.</summary>
    public List<MarkerOverrideVolume> MarkerOverrideVolumes { get; set; } = [];

    /// <summary>The per-build generator the rules draw from; reset to the seed at the start of each build.</summary>
    public DungeonRandom Random { get; } = new();

    /// <summary>
    /// Builds the level; answers whether the build ran to its end. Without a configuration, builder or model it logs
    /// an error and builds nothing; a builder that refuses its configuration or model ends the build after its layout
    /// step. <paramref name="instantiator"/> makes the themed objects (the scene provider's own way when none).
    /// </summary>
    public bool Build(IObjectInstantiator? instantiator = null)
    {
        var config = Config ?? GetComponent<DungeonConfig>();
        var builder = Builder ?? GetComponent<DungeonBuilder>();
        var model = Model ?? GetComponent<DungeonModel>();
        if (config is null || builder is null || model is null)
        {
            Log.Error($"Dungeon {Name} has no {(config is null ? "configuration" : builder is null ? "builder" : "model")}; nothing was built.");
            return false;
        }

        Random.Reset(config.Seed);
        SceneObject.GetComponents(emitters);
        SceneObject.GetComponents(spawnListeners);
        SceneObject.GetComponents(eventListeners);
        var provider = GetComponent<IPooledSceneProvider>();
        provider?.OnDungeonBuildStart(this);

        builder.Dungeon = this;
        if (!builder.BuildDungeon(config, model))
        {
            provider?.OnDungeonBuildStop(this);
            return false;
        }

        builder.EmitMarkers();
        foreach (var emitter in emitters)
        {
            if (emitter.Enabled)
            {
                emitter.EmitMarkers(builder);
            }
        }

        builder.ApplyMarkerOverrideVolumes();
        if (provider is not null)
        {
            ThemeMarkers(builder, model, provider, instantiator);
            provider.OnDungeonBuildStop(this);
        }
        else if (Themes.Count > 0)
        {
            Log.Warning($"Dungeon {Name} has themes but no scene provider beside it; no objects were placed.");
        }

        foreach (var listener in eventListeners)
        {
            listener.OnPostDungeonBuild(this, model);
        }

        return true;
    }

    /// <summary>
    /// The name a marker takes after the override volumes, in their order (empty: removed); false when none applies.
    /// </summary>
    internal bool OverrideMarkerName(in DungeonMarker marker, out string name)
    {
        name = marker.Name;
        bool changed = false;
        var position = marker.Position;
        foreach (var volume in MarkerOverrideVolumes)
        {
            if (volume is { IsDestroyed: false } && volume.TryOverride(name, position, out var replacement))
            {
                changed = true;
                name = replacement;
                if (name.Length == 0)
                {
                    break;
                }
            }
        }

        return changed;
    }
}
