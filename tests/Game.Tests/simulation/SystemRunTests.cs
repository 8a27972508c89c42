using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Simulation;

/// <summary>When systems of the game's world run and when they see each other's deferred changes.</summary>
[Collection(CoreStatics.Name)]
public class SystemRunTests
{
    [Fact]
    public void ATagRecordedThroughTheEnemyGroupsBuffersInOneFrameIsSeenFromTheNextFrameOnAndNotBefore()
    {
        using var host = SimulationHost.Create();
        var target = host.Manager.CreateEntity();
        var request = host.System<TagRequestProbe>();
        var inGroup = host.System<GroupTagWatch>();
        var atEnd = host.System<LateTagWatch>();
        request.Target = inGroup.Target = atEnd.Target = target;

        request.RequestNow = true;
        host.Step();
        host.Step();

        // Frame N: neither a later system of the group nor the end of the frame sees it; frame N + 1: both do.
        Assert.Equal([false, true], inGroup.Saw);
        Assert.Equal([false, true], atEnd.Saw);
    }

    [Fact]
    public void ASystemWhoseQueryMatchesNothingDoesNotRunAndIsToldOnceThatItStopped()
    {
        using var host = SimulationHost.Create();
        var probe = host.System<TaggedOnlyProbe>();
        host.Step(2);
        Assert.Equal((0, 0), (probe.Updates, probe.Stops));

        var entity = host.Manager.CreateEntity();
        host.Manager.AddComponent<ProbeTag>(entity);
        host.Step(2);
        Assert.Equal((2, 0), (probe.Updates, probe.Stops));

        host.Manager.RemoveComponent<ProbeTag>(entity);
        host.Step(3);
        Assert.Equal((2, 1), (probe.Updates, probe.Stops));
        Assert.False(probe.IsRunning);
    }
}
