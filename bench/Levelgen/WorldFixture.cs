using Engine.Assets;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Levelgen;

namespace Bench.Levelgen;

/// <summary>
/// What the infinite world's benchmarks stand on: a headless host over the real content with the block set's table
/// in use, or a made-up table of a given size whose blocks meet by the colours of their sides (three colours, any
/// block above any other), the shape of a table a world of many blocks has.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    private WorldFixture()
    {
        Log.Console.MinimumLevel = LogLevel.Error;
        Host = new HeadlessHost();
        Assets.UseCatalog(ContentCatalog.Scan(ContentCatalog.DefaultRoot));
        Assets.Types.RegisterAssembly(typeof(Quillfrost.GameInfo).Assembly);
        Assets.BackgroundReads = false;
        SceneManager.CreateScene("bench");
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public static WorldFixture Create() => new();

    /// <summary>The scene's constraints: floors on the bottom layer, no closed sides above it.</summary>
    public static BoundaryConstraint[] SceneConstraints() =>
    [
        new() { RelativeY = 0, Direction = ConstraintDirection.Down, Mode = ConstraintMode.EnforceConnector, Connector = 1 },
        .. Enumerable.Range(1, 5).Select(y => new BoundaryConstraint { RelativeY = y, Direction = ConstraintDirection.Horizontal, Mode = ConstraintMode.ExcludeConnector, Connector = 1 }),
    ];

    /// <summary>The block set's table, loaded (the table in use) and resolved.</summary>
    public ModuleData LoadTable()
    {
        var handle = Assets.LoadAsync<ModuleData>("wfc_modules");
        Host.Step();
        var table = handle.Result ?? throw new InvalidOperationException("wfc_modules did not load: " + handle.Error);
        table.ResolvePrototypes();
        ModuleData.Current = table.Modules;
        return table;
    }

    /// <summary>A made-up table of <paramref name="count"/> modules, made the table in use.</summary>
    public static Module[] MadeUpTable(int count)
    {
        var modules = new Module[count];
        for (var i = 0; i < count; i++)
        {
            var prototype = new SceneObject("B" + i).AddComponent<ModulePrototype>();
            prototype.Probability = 1f + (i % 5);
            modules[i] = new Module(prototype, 0, i);
        }

        ModuleData.Current = modules;
        foreach (var module in modules)
        {
            var sets = new ModuleSet[6];
            for (var d = 0; d < 6; d++)
            {
                sets[d] = new ModuleSet();
                foreach (var other in modules)
                {
                    if (!Orientations.IsHorizontal(d) || Colour(module.Index, d) == Colour(other.Index, Orientations.Opposite(d)))
                    {
                        sets[d].Add(other);
                    }
                }
            }

            module.PossibleNeighbors = sets;
        }

        ModuleData.FillNeighborArrays(modules);
        return modules;
    }

    public void Dispose()
    {
        Host.Dispose();
        ModuleData.Current = null;
        AbstractMap.Seed = null;
    }

    /// <summary>The colour (0-2) of a block's side: spread so that every colour shows on every side.</summary>
    private static int Colour(int module, int direction) => (int)(((uint)(module * 2654435761u) >> (direction * 5)) % 3u);
}
