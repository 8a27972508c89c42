using BenchmarkDotNet.Attributes;
using Quillfrost.Levelgen;

namespace Bench.Levelgen;

/// <summary>
/// The collapse of one chunk of the infinite world (4 by 6 by 4 cells) as the streamer's worker runs it: each call
/// takes the next chunk along a row, its slots made from the column as it goes, propagation reaching into the
/// neighbours within the range limit, the history full and forgetting once warm. Tables: the block set's own (32
/// modules, with the scene's constraints) and made-up ones of 40 and 200 modules. Goals: 2 ms with 40 modules,
/// 8 ms with 200.
/// </summary>
[MemoryDiagnoser]
public class CollapseBenchmarks
{
    private WorldFixture? fixture;
    private InfiniteMap? map;
    private int next;

    /// <summary>The table: 0 for the block set's, else a made-up one of that many modules.</summary>
    [Params(0, 40, 200)]
    public int Modules { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        fixture = WorldFixture.Create();
        AbstractMap.Seed = 1;
        if (Modules == 0)
        {
            fixture.LoadTable();
        }
        else
        {
            WorldFixture.MadeUpTable(Modules);
        }

        map = new InfiniteMap(6);
        if (Modules == 0)
        {
            map.ApplyBoundaryConstraints(WorldFixture.SceneConstraints());
        }

        // Warm: enough chunks for the history to be full and the pools stocked.
        for (var i = 0; i < 200; i++)
        {
            CollapseChunk();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => fixture?.Dispose();

    [Benchmark]
    public CollapseOutcome CollapseChunk()
    {
        var world = map!;
        var address = new Vector3Int(next++, 0, 0);
        world.rangeLimitCenter = (address * 4) + new Vector3Int(2, 0, 2);
        world.RangeLimit = 24;
        var outcome = world.Collapse(address * 4, new Vector3Int(4, 6, 4));
        world.BuildQueue.Clear();
        return outcome;
    }
}
