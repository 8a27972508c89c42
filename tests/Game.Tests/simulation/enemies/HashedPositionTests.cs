using System.Numerics;
using Engine.Entities.Core;
using Quillfrost.Characters;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// Area searches of the hashed positions, with the system switched on as a turret does it. The searcher looks around
/// (4, 4, 4) with cells of 5: its first ring probes 1.5, 4 and 6.5 on each axis, so the cell (1, 1, 1) is reached by
/// one probe and the cell (1, 1, 0) by two.
/// </summary>
[Collection(CoreStatics.Name)]
public class HashedPositionTests
{
    private static readonly Vector3 Centre = new(4, 4, 4);
    private static readonly Vector3 OneProbe = new(6, 6, 6);
    private static readonly Vector3 TwoProbes = new(6, 6, 1);

    /// <summary>Reached by four probes of the first ring: (1, −1, −1), (1, −1, 0), (1, 0, −1) and (1, 0, 0).</summary>
    private static readonly Vector3 FourProbes = new(6, 1, 1);

    /// <summary>Cases: the props (id, layer, place, dead) and the answers allowed (props sharing a cell come in no defined order); none for no answer.</summary>
    public static TheoryData<string, int, (uint Id, int Layer, Vector3 At, bool Dead)[], uint[][]?> SearchCases => new()
    {
        { "no rings", 0, [(7, 0, OneProbe, false)], null },
        { "negative rings", -1, [(7, 0, OneProbe, false)], null },
        { "only props of other layers", 1, [(7, 1, OneProbe, false), (8, 2, TwoProbes, false)], null },
        { "two matches leave slots 3 and 4 empty", 1, [(7, 0, OneProbe, false), (9, 0, OneProbe, false), (5, 1, TwoProbes, false)], [[7, 9, 0, 0], [9, 7, 0, 0]] },
        { "a prop reached by two probes fills two slots", 1, [(8, 0, TwoProbes, false), (7, 0, OneProbe, false)], [[8, 8, 7, 0]] },
        { "the fourth slot ends the search", 1, [(5, 0, FourProbes, false), (7, 0, OneProbe, false)], [[5, 5, 5, 5]] },
        { "a dead prop is found", 1, [(7, 0, OneProbe, true)], [[7, 0, 0, 0]] },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void ASearchAnswersTheFirstFourPropsOfItsLayerThatItsProbesReach(string why, int rings, (uint Id, int Layer, Vector3 At, bool Dead)[] props, uint[][]? allowed)
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        SwitchOnAsATurret(host);
        foreach (var (id, layer, at, dead) in props)
        {
            var prop = Hashed(m, id, layer, at);
            if (dead)
            {
                m.AddComponent<IsDeadTag>(prop);
            }
        }

        var searcher = Searcher(m, rings);
        new ManualFrames(host.World).Step();

        if (allowed is null)
        {
            Assert.False(m.HasComponent<HasTargets>(searcher), why);
            return;
        }

        var found = m.GetComponent<HasTargets>(searcher);
        uint[] slots = [found.target1, found.target2, found.target3, found.target4];
        Assert.True(allowed.Any(a => a.SequenceEqual(slots)), $"{why}: [{string.Join(", ", slots)}]");
    }

    [Fact]
    public void AnAnsweredSearcherIsNotSearchedAgainUntilItsAnswerIsRemovedAndAnEmptySearchIsRepeated()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        SwitchOnAsATurret(host);
        var searcher = Searcher(m, 1);
        var frames = new ManualFrames(host.World);

        // Nothing to find, and nothing hashed: no answer, and the next frame searches again.
        frames.Step();
        Assert.False(m.HasComponent<HasTargets>(searcher));
        Hashed(m, 7, 0, OneProbe);
        frames.Step();
        Assert.Equal(7u, m.GetComponent<HasTargets>(searcher).target1);

        // A prop that arrives later does not change the answer while it stands.
        Hashed(m, 8, 0, OneProbe);
        frames.Step();
        frames.Step();
        var kept = m.GetComponent<HasTargets>(searcher);
        Assert.Equal((7u, 0u), (kept.target1, kept.target2));

        m.RemoveComponent<HasTargets>(searcher);
        frames.Step();
        var renewed = m.GetComponent<HasTargets>(searcher);
        Assert.Equal([7u, 8u], new[] { renewed.target1, renewed.target2 }.Order());
    }

    [Fact]
    public void StartUpLeavesTheSystemOffAndStoppingReleasesTheGrid()
    {
        using var host = SimulationHost.Create();
        var m = host.Manager;
        var system = host.World.GetExistingSystem<HashedPositionSystem>()!;
        new SimulationStartup().DisableHashedPositionSystem();
        Hashed(m, 7, 0, OneProbe);
        var searcher = Searcher(m, 1);
        var frames = new ManualFrames(host.World);
        frames.Step();
        Assert.False(m.HasComponent<HasTargets>(searcher));

        system.Enabled = true;
        frames.Step();
        Assert.True(system.HasCellMap);
        Assert.True(m.HasComponent<HasTargets>(searcher));

        system.Enabled = false;
        frames.Step();
        Assert.False(system.HasCellMap);
    }

    private static void SwitchOnAsATurret(SimulationHost host)
    {
        new SimulationStartup().DisableHashedPositionSystem();
        host.World.GetExistingSystem<HashedPositionSystem>()!.Enabled = true;
    }

    private static Entity Hashed(EntityManager m, uint propId, int layer, Vector3 at)
    {
        var entity = m.CreateEntity();
        m.AddComponent(entity, new ECSPropShell { propId = propId });
        m.AddComponent(entity, new ManualWorldPosition { Position = at, Rotation = Quaternion.Identity });
        m.AddComponent(entity, new HashedPosition { byType = new HashType { layer = layer, CellRadius = 5f } });
        return entity;
    }

    private static Entity Searcher(EntityManager m, int rings)
    {
        var entity = m.CreateEntity();
        m.AddComponent(entity, new QueryHashedPosition { areaBlockSize = rings, fromPos = Centre, byType = new HashType { layer = 0, CellRadius = 5f } });
        return entity;
    }
}
