/*
 * Sets up what a dungeon build needs, so that a test only adds what it is about. The constructor
 * starts the host, makes a scene, loads the templates and then puts configuration, builder, model
 * and dungeon on one object. During a build the nested parts stand in for real ones: ListBuilder
 * and ListEmitter emit fixed markers, CopyProvider places copies, and the listeners only write.
 * Each nested part starts with a private journal, so its entries reach the rig's list only once
 * the rig or the test assigns that list.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.LevelDesign;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Assets;

namespace Engine.Tests.LevelDesign;

/// <summary>
/// A headless host with a dungeon object (configuration, a builder of markers given by the test, a grid model, a
/// scene provider that copies templates plainly) and loaded one-cube templates by key. The journal records the build's
/// steps in order.
/// </summary>
internal sealed class DungeonRig : IDisposable
{
    private readonly Dictionary<string, Template> templates = [];

    public DungeonRig(params string[] templateKeys)
    {
        // With two dollar signs the single braces are literal JSON and {{k}} is filled in: the key
        // "crate" gives { "name": "crate" }.
        Host = ContentFixture.Create(templateKeys.Select(k => ContentFixture.Template(k, $$"""{ "name": "{{k}}" }""")).ToArray());
        SceneManager.CreateScene("dungeon");
        foreach (var key in templateKeys)
        {
            // The full name is needed, as plain Assets would be taken for the namespace
            // Engine.Tests.Assets here.
            var handle = Engine.Assets.Assets.LoadAsync<Template>(key);
            // The load is asynchronous; a step of the host lets it finish before Result is read.
            Host.Step();
            templates[key] = handle.Result!;
        }

        Object = new SceneObject("Dungeon");
        Config = Object.AddComponent<DungeonConfig>();
        Builder = Object.AddComponent<ListBuilder>();
        Builder.Journal = Journal;
        Model = Object.AddComponent<GridModel>();
        Dungeon = Object.AddComponent<Dungeon>();
    }

    public HeadlessHost Host { get; }

    public SceneObject Object { get; }

    public DungeonConfig Config { get; }

    public ListBuilder Builder { get; }

    public GridModel Model { get; }

    public Dungeon Dungeon { get; }

    public List<string> Journal { get; } = [];

    /// <summary>
    /// Throws KeyNotFoundException for a key that was not given to the constructor.
    /// </summary>
    public Template this[string key] => templates[key];

    /// <summary>
    /// Left out of the constructor so that a test can also build without a provider. The provider
    /// gets the shared journal here, unlike emitters and listeners, which a test must connect
    /// itself.
    /// </summary>
    public CopyProvider AddProvider()
    {
        var provider = Object.AddComponent<CopyProvider>();
        provider.Journal = Journal;
        return provider;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Emits the markers it is given, unturned at their positions, and applies the volumes after.</summary>
    internal sealed class ListBuilder : DungeonBuilder
    {
        public List<string> Journal { get; set; } = [];

        public List<(string Name, Vector3 At)> ToEmit { get; } = [];

        public bool Refuse { get; set; }

        /// <summary>
        /// The entry is written even when refusing, so a journal that ends at "layout" means the
        /// build stopped here. The base result is ignored; Refuse alone decides.
        /// </summary>
        public override bool BuildDungeon(DungeonConfig config, DungeonModel model)
        {
            base.BuildDungeon(config, model);
            Journal.Add("layout");
            return !Refuse;
        }

        public override void EmitMarkers()
        {
            base.EmitMarkers();
            Journal.Add("markers");
            foreach (var (name, at) in ToEmit)
            {
                // The casts cut towards zero, so 1.9 becomes grid position 1 and -0.5 becomes 0.
                // Rules that read GridPosition depend on this.
                EmitMarker(name, DungeonMarker.Turned(at, 0f), new IntVector((int)at.X, (int)at.Y, (int)at.Z), -1);
            }

            // Runs after the loop so that it covers all the markers emitted above; emitters add
            // theirs later and are not part of this pass.
            ApplyMarkerOverrideVolumes();
        }
    }

    /// <summary>Adds the markers it is given after the builder's.</summary>
    internal sealed class ListEmitter : DungeonMarkerEmitter
    {
        public List<string> Journal { get; set; } = [];

        public string Label { get; set; } = "emitter";

        public List<(string Name, Vector3 At)> ToEmit { get; } = [];

        public override void EmitMarkers(DungeonBuilder builder)
        {
            // Written before its own markers are added, so the entry lists only what the builder
            // and earlier emitters left.
            Journal.Add(Label + " sees " + string.Join(",", builder.Markers.Select(m => m.Name)));
            foreach (var (name, at) in ToEmit)
            {
                // Unlike the builder's, these markers all have grid position zero, whatever their
                // place in the world.
                builder.EmitMarker(name, DungeonMarker.Turned(at, 0f), IntVector.Zero, -1);
            }
        }
    }

    /// <summary>Places plain copies under its own object and destroys the last build's on a new one.</summary>
    internal sealed class CopyProvider : Component, IPooledSceneProvider
    {
        public List<string> Journal { get; set; } = [];

        public List<SceneObject> Placed { get; } = [];

        public Transform ItemParent => Transform;

        public void OnDungeonBuildStart(Dungeon dungeon)
        {
            Journal.Add("provider start");
            foreach (var item in Placed)
            {
                Destroy(item);
            }

            // Clearing along with the destruction keeps Placed to the current build, so index 0 is
            // the first object of the latest one.
            Placed.Clear();
        }

        public SceneObject? AddItem(Template template, Vector3 position, Quaternion rotation, Vector3 scale, IObjectInstantiator? instantiator)
        {
            // Without an instantiator, or when it returns null, the template is copied directly.
            // That call takes no scale, which is why LocalScale is set afterwards in either case.
            var made = instantiator?.Instantiate(template, position, rotation, scale, ItemParent) ?? template.Instantiate(position, rotation, ItemParent);
            made.Transform.LocalScale = scale;
            Journal.Add("placed " + made.Name);
            Placed.Add(made);
            return made;
        }

        public void OnDungeonBuildStop(Dungeon dungeon) => Journal.Add("provider stop");
    }

    /// <summary>
    /// Shows when a placed object is announced and for which marker; the entry follows "placed", as
    /// the object must exist first.
    /// </summary>
    internal sealed class SpawnListener : DungeonItemSpawnListener
    {
        public List<string> Journal { get; set; } = [];

        public override void SetMetadata(SceneObject item, in DungeonItemSpawnData spawnData) =>
            Journal.Add($"spawned {item.Name} at {spawnData.Marker.Name}");
    }

    internal sealed class BuildListener : DungeonEventListener
    {
        public List<string> Journal { get; set; } = [];

        public override void OnPostDungeonBuild(Dungeon dungeon, DungeonModel model) => Journal.Add("built");
    }
}
