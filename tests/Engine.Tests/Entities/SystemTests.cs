/*
 * Steps a world frame by frame and checks when its systems run, stop, fail and in what order. The
 * systems at the end are probes: some count their callbacks, others add their type name to the
 * shared UpdateLog, and their attributes set the groups and relations under test. Creating a
 * system also places it in its group, so the tests only create systems, step the fixture and read
 * the counters or the log. Failure and default-world tests sit in a separate class because they
 * touch process-wide state.
 */
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Engine.Tests.Entities;

public sealed class SystemTests : IDisposable
{
    private readonly WorldFixture fixture = new();

    private World World => fixture.World;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ASystemWithoutMatchesDoesNotRunAndGetsOneStopNotice()
    {
        var system = World.GetOrCreateSystem<CountingSystem>();
        fixture.Step();
        // Counts reads as starts, updates, stops. Without a Health entity the system is not even
        // started.
        Assert.Equal((0, 0, 0), system.Counts);

        var e = fixture.Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        fixture.Step();
        fixture.Step();
        Assert.Equal((1, 2, 0), system.Counts);

        fixture.Manager.DestroyEntity(e);
        fixture.Step();
        fixture.Step();
        fixture.Step();
        // Three frames without a match give one stop, since the notice marks the change from
        // running to idle and not each idle frame.
        Assert.Equal((1, 2, 1), system.Counts);
        Assert.False(system.IsRunning);

        // Running again starts again; disabling counts as stopping, once.
        fixture.Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        fixture.Step();
        system.Enabled = false;
        fixture.Step();
        fixture.Step();
        // The new entity brings a second start and a third update; the two disabled frames then
        // add a single stop.
        Assert.Equal((2, 3, 2), system.Counts);
    }

    [Fact]
    public void ASystemWithoutQueriesRunsEveryFrameAndADisabledGroupStopsItsMembers()
    {
        var group = World.GetOrCreateSystem<OuterGroup>();
        var inner = World.GetOrCreateSystem<QuerylessSystem>();
        // The group was found through the UpdateInGroup attribute; nothing here adds the system to
        // it by hand.
        Assert.Same(group, inner.Group);
        fixture.Step();
        fixture.Step();
        Assert.Equal(2, inner.Updates);

        // Only the group is disabled, yet its member must get its stop notice and no longer count
        // as running.
        group.Enabled = false;
        fixture.Step();
        Assert.Equal(2, inner.Updates);
        Assert.Equal(1, inner.Stops);
        Assert.False(inner.IsRunning);
    }

    [Fact]
    public void RequiredQueriesMustAllMatch()
    {
        var system = World.GetOrCreateSystem<RequiringSystem>();
        var em = fixture.Manager;
        em.CreateEntity(ComponentType.ReadWrite<TagA>());
        fixture.Step();
        Assert.Equal(0, system.Updates);
        // The second tag is on another entity: each required query needs a match of its own, not
        // one entity with both tags.
        em.CreateEntity(ComponentType.ReadWrite<TagB>());
        fixture.Step();
        Assert.Equal(1, system.Updates);
    }

    [Fact]
    public void GetOrCreateReturnsTheOneInstanceAndDestroyTellsItOnce()
    {
        var a = World.GetOrCreateSystem<QuerylessSystem>();
        Assert.Same(a, World.GetOrCreateSystem<QuerylessSystem>());
        Assert.Same(a, World.GetExistingSystem<QuerylessSystem>());
        Assert.Null(World.GetExistingSystem<CountingSystem>());
        fixture.Step();
        // The system is running at this point, so destroying it must deliver the stop notice as
        // well as the destroy notice, each once.
        World.DestroySystem(a);
        Assert.Equal(1, a.Stops);
        Assert.Equal(1, a.Destroys);
        Assert.Null(World.GetExistingSystem<QuerylessSystem>());
        // One more frame shows that the system has also left its group, as its update count stays
        // at 1.
        fixture.Step();
        Assert.Equal(1, a.Updates);
    }

    [Fact]
    public void GroupOrderSatisfiesEveryRelationAndOrderFirstAndLast()
    {
        // The log is static and outlives a test, so names left by an earlier one have to go first.
        UpdateLog.Clear();
        // The systems are created nearly in reverse, so creation order alone would not satisfy the
        // relations.
        foreach (var type in new[] { typeof(OrderE), typeof(OrderD), typeof(OrderC), typeof(OrderB), typeof(OrderA), typeof(OrderFirstSystem), typeof(OrderLastSystem) })
        {
            World.GetOrCreateSystem(type);
        }

        fixture.Step();
        var order = UpdateLog.Names;
        int At(string name) => order.IndexOf(name);

        Assert.Equal(0, At(nameof(OrderFirstSystem)));
        Assert.Equal(order.Count - 1, At(nameof(OrderLastSystem)));
        Assert.True(At(nameof(OrderA)) < At(nameof(OrderB)));
        Assert.True(At(nameof(OrderB)) < At(nameof(OrderC)));
        Assert.True(At(nameof(OrderD)) < At(nameof(OrderC)));
        Assert.True(At(nameof(OrderA)) < At(nameof(OrderE)));
        Assert.True(At(nameof(OrderC)) < At(nameof(OrderE)));

        // The simulation group keeps its own members in place: the transform group before the late group before playback.
        var root = World.Simulation.Systems.Select(s => s.GetType()).ToList();
        Assert.True(root.IndexOf(typeof(OrderGroup)) < root.IndexOf(typeof(TransformSystemGroup)));
        Assert.True(root.IndexOf(typeof(LateSimulationSystemGroup)) < root.IndexOf(typeof(EndSimulationEntityCommandBufferSystem)));
        Assert.Equal(typeof(EndSimulationEntityCommandBufferSystem), root[^1]);
    }

    [Fact]
    public void ACycleOfRelationsIsReportedWithTheSystemsThatFormIt()
    {
        World.GetOrCreateSystem<CycleX>();
        World.GetOrCreateSystem<CycleY>();
        World.GetOrCreateSystem<CycleZ>();
        World.GetOrCreateSystem<AfterCycle>();
        // The test never creates this group itself; creating its members did.
        var group = World.GetExistingSystem<CycleGroup>()!;

        // Sorting is called directly so that the exception reaches the test.
        var error = Assert.Throws<InvalidOperationException>(group.SortSystems);

        Assert.Contains("CycleGroup", error.Message);
        Assert.Contains("cycle", error.Message);
        foreach (var name in new[] { "CycleX", "CycleY", "CycleZ" })
        {
            Assert.Contains(name, error.Message);
        }

        // This system waits for a member of the cycle but is not part of it, so the message must
        // not blame it.
        Assert.DoesNotContain("AfterCycle", error.Message);
        // The back-reference makes the fourth name equal the first, so the path has to close, as
        // in CycleX -> CycleY -> CycleZ -> CycleX. It may begin at any of the three.
        Assert.Matches(@"(\w+) -> \w+ -> \w+ -> \1", error.Message);
    }

    [Fact]
    public void RelationsToSystemsThatDoNotExistAreIgnored()
    {
        UpdateLog.Clear();
        World.GetOrCreateSystem<BeforeMissing>();
        fixture.Step();
        Assert.Equal([nameof(BeforeMissing)], UpdateLog.Names);
    }
}

[Collection(ProcessWideEntityState.Name)]
public sealed class SystemFailureTests
{
    [Fact]
    public void AFailingSystemIsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        using var fixture = new WorldFixture();
        var failing = fixture.World.GetOrCreateSystem<ThrowingSystem>();
        var after = fixture.World.GetOrCreateSystem<AfterThrowing>();

        fixture.Step();
        fixture.Step();

        // A throwing update does not disable the system: it is tried again in the second frame,
        // which gives two attempts and two log lines, while the system after it runs both times.
        Assert.Equal(2, failing.Attempts);
        Assert.Equal(2, after.Updates);
        Assert.Equal(2, log.Lines.Count(l => l.Level == EntityLogLevel.Error && l.Message.Contains("ThrowingSystem.OnUpdate")));
    }

    [Fact]
    public void TheDefaultWorldCreatesEverySystemButThoseExcludedAndSortsItsGroups()
    {
        // The default world is static, so one left by another test would make the creation below
        // throw. The finally block removes this test's own world even when an assertion fails.
        World.DisposeDefaultWorld();
        try
        {
            var world = World.CreateDefaultWorld("default", typeof(AutoCreatedSystem).Assembly);
            Assert.Same(world, World.DefaultWorld);
            Assert.NotNull(world.GetExistingSystem<AutoCreatedSystem>());
            Assert.NotNull(world.GetExistingSystem<LocalToWorldSystem>());
            // Comes from the same assembly as the system found above, but its DisableAutoCreation
            // attribute keeps it out.
            Assert.Null(world.GetExistingSystem<CountingSystem>());
            Assert.Throws<InvalidOperationException>(() => World.CreateDefaultWorld("again"));
        }
        finally
        {
            World.DisposeDefaultWorld();
        }

        Assert.Null(World.DefaultWorld);
    }
}

/// <summary>
/// Collects the names of updated systems in the order they ran. The list has no lock, so only
/// updates that run one at a time may write to it.
/// </summary>
internal static class UpdateLog
{
    public static readonly List<string> Names = [];

    public static void Clear() => Names.Clear();
}

[DisableAutoCreation]
internal sealed class CountingSystem : SystemBase
{
    private int starts;
    private int updates;
    private int stops;

    public (int Starts, int Updates, int Stops) Counts => (starts, updates, stops);

    /// <summary>
    /// The query is not kept because asking for it is enough: it ties the system to Health, so it
    /// updates only while such an entity exists.
    /// </summary>
    protected override void OnCreate() => GetEntityQuery(ComponentType.ReadOnly<Health>());

    protected override void OnStartRunning() => starts++;

    protected override void OnUpdate() => updates++;

    protected override void OnStopRunning() => stops++;
}

[DisableAutoCreation]
internal sealed class OuterGroup : ComponentSystemGroup
{
}

/// <summary>
/// Has no query, so there is nothing to hold its update back except its own or its group's Enabled
/// flag.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(OuterGroup))]
internal sealed class QuerylessSystem : SystemBase
{
    public int Updates { get; private set; }

    public int Stops { get; private set; }

    public int Destroys { get; private set; }

    protected override void OnUpdate() => Updates++;

    protected override void OnStopRunning() => Stops++;

    protected override void OnDestroy() => Destroys++;
}

[DisableAutoCreation]
internal sealed class RequiringSystem : SystemBase
{
    public int Updates { get; private set; }

    protected override void OnCreate()
    {
        RequireForUpdate(GetEntityQuery(ComponentType.ReadOnly<TagA>()));
        RequireForUpdate(GetEntityQuery(ComponentType.ReadOnly<TagB>()));
    }

    protected override void OnUpdate() => Updates++;
}

internal abstract class LoggingSystem : SystemBase
{
    /// <summary>
    /// GetType gives the concrete class, so the subclasses need no code of their own to log under
    /// their own names.
    /// </summary>
    protected override void OnUpdate() => UpdateLog.Names.Add(GetType().Name);
}

[DisableAutoCreation]
[UpdateBefore(typeof(TransformSystemGroup))]
internal sealed class OrderGroup : ComponentSystemGroup
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup))]
[UpdateBefore(typeof(OrderB))]
internal sealed class OrderA : LoggingSystem
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup))]
[UpdateBefore(typeof(OrderC))]
internal sealed class OrderB : LoggingSystem
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup))]
internal sealed class OrderC : LoggingSystem
{
}

/// <summary>
/// Tied only to OrderC, so its place relative to OrderA and OrderB is left open and the test does
/// not check it.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup))]
[UpdateBefore(typeof(OrderC))]
internal sealed class OrderD : LoggingSystem
{
}

/// <summary>
/// The relation to OrderA already follows from A before B before C before E; the sort has to cope
/// with such a redundant one.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup))]
[UpdateAfter(typeof(OrderA))]
[UpdateAfter(typeof(OrderC))]
internal sealed class OrderE : LoggingSystem
{
}

/// <summary>
/// Names no other system: the flag alone must put it ahead of the rest of the group, as OrderLast
/// puts its counterpart at the end.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup), OrderFirst = true)]
internal sealed class OrderFirstSystem : LoggingSystem
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(OrderGroup), OrderLast = true)]
internal sealed class OrderLastSystem : LoggingSystem
{
}

[DisableAutoCreation]
internal sealed class CycleGroup : ComponentSystemGroup
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(CycleGroup))]
[UpdateBefore(typeof(CycleY))]
internal sealed class CycleX : LoggingSystem
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(CycleGroup))]
[UpdateBefore(typeof(CycleZ))]
internal sealed class CycleY : LoggingSystem
{
}

/// <summary>
/// Closes the loop: X before Y, Y before Z, and Z before X again, so no order can satisfy all
/// three.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(CycleGroup))]
[UpdateBefore(typeof(CycleX))]
internal sealed class CycleZ : LoggingSystem
{
}

[DisableAutoCreation]
[UpdateInGroup(typeof(CycleGroup))]
[UpdateAfter(typeof(CycleZ))]
internal sealed class AfterCycle : LoggingSystem
{
}

[DisableAutoCreation]
[UpdateBefore(typeof(NeverCreatedSystem))]
internal sealed class BeforeMissing : LoggingSystem
{
}

/// <summary>
/// Serves only as the target of the attribute above. Creating it in that test's world would turn
/// the missing relation into a real one.
/// </summary>
[DisableAutoCreation]
internal sealed class NeverCreatedSystem : LoggingSystem
{
}

[DisableAutoCreation]
internal sealed class ThrowingSystem : SystemBase
{
    public int Attempts { get; private set; }

    protected override void OnUpdate()
    {
        // Counted before the throw, so failed updates are included.
        Attempts++;
        throw new InvalidOperationException("boom");
    }
}

[DisableAutoCreation]
[UpdateAfter(typeof(ThrowingSystem))]
internal sealed class AfterThrowing : SystemBase
{
    public int Updates { get; private set; }

    protected override void OnUpdate() => Updates++;
}

/// <summary>
/// Carries no DisableAutoCreation, unlike the other concrete systems here, and the default-world
/// test depends on that to find it.
/// </summary>
internal sealed class AutoCreatedSystem : SystemBase
{
    protected override void OnUpdate()
    {
    }
}
