using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Levelgen;

/// <summary>
/// The infinite world's host: it owns the map, converts between cells and world positions (a cell is
/// <see cref="AbstractMap.BLOCK_SIZE"/> on every side, layer 0 resting on the host's height), and builds one object
/// per collapsed slot, at most <see cref="BuildBudget"/> a frame, telling the culling data of each. The streamer
/// (<see cref="GenerateMapNearPlayer"/>) collapses the map on its worker thread; both take <see cref="MapLock"/>:
/// the worker for each chunk, the build step without waiting, so a frame in which the worker holds it builds
/// nothing. Scene objects and the culling data are the main thread's only.
/// </summary>
[ContentType]
public sealed class MapBehaviour : Component
{
    /// <summary>Objects placed in one frame's build step at most; slots that place nothing do not count.</summary>
    public const int BuildBudget = 50;

    /// <summary>The game switch that seeds the world's generator ("--seed N"), over the content's <see cref="Seed"/>.</summary>
    public const string SeedSwitch = "--seed";

    private readonly List<Component> prototypeComponents = [];
    private CullingData? cullingData;

    /// <summary>Layers of the map.</summary>
    public int MapHeight = 6;

    /// <summary>Applied once to the new map.</summary>
    public BoundaryConstraint[] BoundaryConstraints = [];

    /// <summary>Whether to apply <see cref="BoundaryConstraints"/>.</summary>
    public bool ApplyBoundaryConstraints = true;

    /// <summary>The module table.</summary>
    public ModuleData? ModuleData;

    /// <summary>No operation reads it: kept with the scene's authoring data.</summary>
    public bool VisualizeSlots;

    /// <summary>The seed of the world's generator; 0 seeds it from the clock. "--seed N" on the command line wins.</summary>
    public int Seed;

    /// <summary>The world; none before <see cref="Initialize"/>.</summary>
    [ContentIgnore]
    public InfiniteMap? Map { get; private set; }

    /// <summary>Whether a map exists.</summary>
    [ContentIgnore]
    public bool Initialized => Map is not null;

    /// <summary>
    /// The one lock of the map, its slots, sets, counts, history and queues: the streamer's worker holds it for each
    /// chunk, the build step takes it only when free.
    /// </summary>
    [ContentIgnore]
    public object MapLock { get; } = new();

    /// <summary>The world centre of cell <paramref name="position"/>.</summary>
    public Vector3 GetWorldspacePosition(Vector3Int position) => GetWorldspacePosition(Transform.Position, position);

    /// <summary>The world centre of a cell for a host at <paramref name="host"/>; any thread.</summary>
    public static Vector3 GetWorldspacePosition(Vector3 host, Vector3Int position) =>
        host + new Vector3(0f, AbstractMap.BLOCK_SIZE / 2f, 0f) + (position.ToVector3() * AbstractMap.BLOCK_SIZE);

    /// <summary>The cell that holds a world position.</summary>
    public Vector3Int GetMapPosition(Vector3 world) => GetMapPosition(Transform.Position, world);

    /// <summary>The cell that holds a world position, for a host at <paramref name="host"/>; any thread.</summary>
    public static Vector3Int GetMapPosition(Vector3 host, Vector3 world) =>
        Vector3Int.FloorToInt(((world - host) / AbstractMap.BLOCK_SIZE) + new Vector3(0.5f, 0f, 0.5f));

    /// <summary>
    /// Makes the world: the table in use becomes the asset's modules (their blocks made once), the old world goes,
    /// a map of <see cref="MapHeight"/> layers is made with the generator seeded, the constraints are applied, and
    /// the culling data of the same object starts empty. Fails on a missing or unreachable table or impossible
    /// constraints. Main thread, before the streamer's worker starts.
    /// </summary>
    public void Initialize()
    {
        var table = ModuleData ?? throw new InvalidOperationException("Module data was not available, please create module data first.");
        if (!table.Resolved)
        {
            table.ResolvePrototypes();
        }

        Quillfrost.Levelgen.ModuleData.Current = table.Modules;
        Clear();
        AbstractMap.Seed = SeedFromCommandLine() ?? (Seed != 0 ? Seed : null);
        var map = new InfiniteMap(MapHeight);
        if (ApplyBoundaryConstraints && BoundaryConstraints is { Length: > 0 } constraints)
        {
            map.ApplyBoundaryConstraints(constraints);
        }

        Map = map;
        cullingData = GetComponent<CullingData>();
        cullingData?.Initialize();
    }

    /// <summary>Destroys every object built under the host at once and drops the map. Main thread.</summary>
    public void Clear()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
        }

        Map = null;
    }

    /// <summary>
    /// Builds a slot's object: an object built before is let go of by the culling data and destroyed; a collapsed
    /// slot whose block spawns gets a copy of the block's object (without its prototype), named after it and its
    /// cell, placed and turned, which the culling data then sorts. Answers whether an object was placed. Main
    /// thread, holding the map lock.
    /// </summary>
    public bool BuildSlot(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.SceneObject is { } built)
        {
            cullingData?.RemoveSlot(slot);
            EngineObject.Destroy(built);
            slot.SceneObject = null;
        }

        if (slot.Module is not { Prototype.Spawn: true, Template: { IsDestroyed: false } template } module)
        {
            return false;
        }

        var copy = CopyWithoutPrototype(template);
        copy.Name = module.PrototypeName + " " + slot.Position.ToString();
        copy.Transform.SetPositionAndRotation(
            GetWorldspacePosition(slot.Position),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, module.Rotation * (MathF.PI / 2f)));
        slot.SceneObject = copy;
        cullingData?.AddSlot(slot);
        return true;
    }

    /// <summary>
    /// A copy of a block's object under the host, without its <see cref="ModulePrototype"/>. A block whose object holds
    /// nothing else is copied child by child under a new object, which spares copying the prototype's face records
    /// only to destroy them (a third of the copy's cost); any other is copied whole and the prototype removed.
    /// </summary>
    private SceneObject CopyWithoutPrototype(SceneObject template)
    {
        prototypeComponents.Clear();
        template.GetComponents(prototypeComponents);
        if (prototypeComponents.TrueForAll(static c => c is Engine.Runtime.Transform or ModulePrototype))
        {
            var copy = new SceneObject(template.Name, SceneObject.Scene);
            copy.Transform.SetParent(Transform, keepWorldPose: false);
            copy.Transform.LocalScale = template.Transform.LocalScale;
            for (var i = 0; i < template.Transform.ChildCount; i++)
            {
                SceneObject.Instantiate(template.Transform.GetChild(i).SceneObject, copy.Transform);
            }

            return copy;
        }

        var whole = SceneObject.Instantiate(template, Transform);
        prototypeComponents.Clear();
        whole.GetComponents(prototypeComponents);
        foreach (var component in prototypeComponents)
        {
            if (component is ModulePrototype)
            {
                EngineObject.DestroyImmediate(component);
            }
        }

        return whole;
    }

    /// <summary>Builds every slot of the build queue, in order, without a budget. Main thread, holding the map lock.</summary>
    public void BuildAllSlots()
    {
        if (Map is not { } map)
        {
            return;
        }

        while (map.BuildQueue.Count > 0)
        {
            BuildSlot(map.BuildQueue.Dequeue());
        }

        cullingData?.ClearOutdatedSlots();
    }

    /// <summary>
    /// One frame's build: when the worker does not hold the map, up to <see cref="BuildBudget"/> objects are placed
    /// from the front of the build queue (slots that place nothing cost nothing), then the culling data adds back
    /// the cells of dissolved rooms. Answers whether the step ran. Main thread.
    /// </summary>
    public bool BuildStep()
    {
        if (Map is not { } map || !Monitor.TryEnter(MapLock))
        {
            return false;
        }

        try
        {
            var budget = BuildBudget;
            while (budget > 0 && map.BuildQueue.Count > 0)
            {
                var placed = BuildSlot(map.BuildQueue.Peek());
                map.BuildQueue.Dequeue();
                if (placed)
                {
                    budget--;
                }
            }

            cullingData?.ClearOutdatedSlots();
            return true;
        }
        finally
        {
            Monitor.Exit(MapLock);
        }
    }

    protected override void Update() => BuildStep();

    /// <summary>
    /// The seed "--seed N" gives among <paramref name="arguments"/> (the last one counts), or none; a value that is
    /// not a whole number is an error (the program refuses it before it starts). Any thread.
    /// </summary>
    public static int? ReadSeed(IReadOnlyList<string> arguments, out string? error)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        error = null;
        int? seed = null;
        for (var i = 0; i < arguments.Count; i++)
        {
            if (!string.Equals(arguments[i], SeedSwitch, StringComparison.Ordinal))
            {
                continue;
            }

            var text = i + 1 < arguments.Count ? arguments[i + 1] : string.Empty;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                error = $"{SeedSwitch} needs a whole number, the seed of the infinite world, not '{text}'.";
                return null;
            }

            seed = value;
        }

        return seed;
    }

    private static int? SeedFromCommandLine() => ReadSeed(Utls.CommandLineArguments, out _);
}
