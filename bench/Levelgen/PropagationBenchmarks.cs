using BenchmarkDotNet.Attributes;
using Quillfrost.Levelgen;

namespace Bench.Levelgen;

/// <summary>
/// One steady collapse step of the block set's world: a slot among made, open slots chooses its module and the
/// removals propagate through the support counts, then the step is undone. Goal: 0 B a step (sets, history items and
/// queue entries come from the map's spares).
/// </summary>
[MemoryDiagnoser]
public class PropagationBenchmarks
{
    private WorldFixture? fixture;
    private InfiniteMap? map;
    private Slot[] slots = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        fixture = WorldFixture.Create();
        AbstractMap.Seed = 1;
        fixture.LoadTable();
        map = new InfiniteMap(6) { RangeLimit = 40 };
        map.ApplyBoundaryConstraints(WorldFixture.SceneConstraints());
        slots = [.. AbstractMap.Region(new Vector3Int(-8, 0, -8), new Vector3Int(16, 1, 16)).Select(p => map.GetSlot(p)!)];
        for (var i = 0; i < 2000; i++)
        {
            StepAndUndo();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => fixture?.Dispose();

    [Benchmark]
    public void StepAndUndo()
    {
        var world = map!;
        var slot = slots[next++ % slots.Length];
        slot.CollapseRandom();
        world.Undo(1);
        world.BuildQueue.Clear();
    }
}
