/*
 * Checks how RegionPinger works through a list of regions and how a ping server list from the
 * lobby replaces the regions held by the host's proxy. A scripted pinger answers for chosen
 * addresses and records each address it is asked for, so order and number of attempts can be
 * compared exactly. Time advances by stepping the host, and results are written into the
 * RegionEntry objects that were passed in. The pinger and the RegionPinger instance are static,
 * hence the shared collection.
 */
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class RegionPingTests
{
    /// <summary>
    /// Region numbers follow the position, starting at 1, so the second address gets region 2.
    /// </summary>
    private static List<RegionEntry> Entries(params string[] ips) => ips.Select((ip, i) =>
    {
        var entry = new RegionEntry();
        entry.server.ip = ip;
        entry.server.regionID = (ulong)(i + 1);
        return entry;
    }).ToList();

    [Fact]
    public void RegionsAreMeasuredOneAfterAnotherAndThePingerEndsIdle()
    {
        using var host = NetHost.Create();
        var pinger = new ScriptedPinger();
        pinger.Answers["10.0.0.1"] = 40;
        pinger.Answers["10.0.0.2"] = 90;
        RegionPinger.Pinger = pinger;
        var regions = Entries("10.0.0.1", "10.0.0.2");
        var region = RegionPinger.Instance!;
        Assert.True(region.IsDone());

        region.StartPinging(regions);
        Assert.False(region.IsDone());
        float start = Engine.Timing.Time.RealtimeSinceStartup;
        Assert.True(host.Core.Host.StepUntil(() => regions[0].pingTimeMS == 40, 100));
        // The answer is picked up after a full attempt wait, not at once; the extra 0.05 seconds
        // leaves room for the length of a step.
        Assert.InRange(Engine.Timing.Time.RealtimeSinceStartup - start, RegionPinger.AttemptWaitSeconds, RegionPinger.AttemptWaitSeconds + 0.05f);
        Assert.True(host.Core.Host.StepUntil(region.IsDone, 100));
        // Two regions that answer at the first attempt take two waits in total, which shows that
        // they do not run side by side.
        Assert.InRange(Engine.Timing.Time.RealtimeSinceStartup - start, 2 * RegionPinger.AttemptWaitSeconds, (2 * RegionPinger.AttemptWaitSeconds) + 0.05f);
        Assert.Equal([40, 90], regions.Select(r => r.pingTimeMS));
        Assert.Equal(["10.0.0.1", "10.0.0.2"], pinger.Pinged);
        Assert.Equal(0, region.pingIndex);
    }

    [Fact]
    public void ARegionThatNeverAnswersKeepsItsTimeAfterThreeWaitsAndTheNextIsPingedAfterIt()
    {
        using var host = NetHost.Create();
        var pinger = new ScriptedPinger();
        // The first address has no scripted answer, so each attempt on it runs out.
        pinger.Answers["10.0.0.2"] = 55;
        RegionPinger.Pinger = pinger;
        var regions = Entries("10.0.0.1", "10.0.0.2");
        var region = RegionPinger.Instance!;

        region.StartPinging(regions);
        float start = Engine.Timing.Time.RealtimeSinceStartup;
        Assert.True(host.Core.Host.StepUntil(() => pinger.Pinged.Contains("10.0.0.2"), 200));
        float waited = Engine.Timing.Time.RealtimeSinceStartup - start;
        // Three attempts of one wait each pass before the next region gets its turn.
        Assert.InRange(waited, 3 * RegionPinger.AttemptWaitSeconds, (3 * RegionPinger.AttemptWaitSeconds) + 0.1f);
        Assert.Equal(["10.0.0.1", "10.0.0.1", "10.0.0.1", "10.0.0.2"], pinger.Pinged);
        Assert.True(host.Core.Host.StepUntil(region.IsDone, 100));
        // The silent region keeps the Unmeasured value, so it can still be told apart from one
        // that answered.
        Assert.Equal([RegionEntry.Unmeasured, 55], regions.Select(r => r.pingTimeMS));
    }

    [Fact]
    public void ANewListWhilePingingReplacesTheListWithoutRestarting()
    {
        using var host = NetHost.Create();
        var pinger = new ScriptedPinger();
        pinger.Answers["10.0.0.9"] = 12;
        RegionPinger.Pinger = pinger;
        var region = RegionPinger.Instance!;
        region.StartPinging(Entries("10.0.0.1", "10.0.0.2"));
        // Five steps are enough to send the first ping but not to finish its attempts, so the list
        // is exchanged in the middle of a measurement.
        host.Step(5);
        Assert.Equal(["10.0.0.1"], pinger.Pinged);

        var replacement = Entries("10.0.0.8", "10.0.0.9");
        region.StartPinging(replacement);
        Assert.Equal(0, region.pingIndex);
        Assert.True(host.Core.Host.StepUntil(region.IsDone, 200));
        // The result lands in the new entries, so the running loop reads the replaced list and not
        // the one it started with.
        Assert.Equal(12, replacement[1].pingTimeMS);
        Assert.Equal(RegionEntry.Unmeasured, replacement[0].pingTimeMS);
    }

    [Fact]
    public void AnEmptyListStartsNothing()
    {
        using var host = NetHost.Create();
        var region = RegionPinger.Instance!;
        // With nothing to measure, the state must stay Idle; otherwise callers polling IsDone
        // would wait for a run without regions.
        region.StartPinging([]);
        Assert.True(region.IsDone());
        Assert.Equal(RegionPinger.State.Idle, region.CurrentState);
    }

    [Fact]
    public void ALobbyPingServerListReplacesTheRegionsWhichReadAsUnreachableUntilMeasured()
    {
        using var lobby = new LobbyTestServer();
        lobby.Start();
        lobby.PingServers.AddRange([("10.1.0.1", 1), ("10.2.0.1", 2), ("10.3.0.1", 3)]);
        using var host = NetHost.Create();
        var proxy = LobbyProxyTests.Connected(host, lobby);
        proxy.SendToGame(new RequestPingServers());
        Assert.True(host.PumpUntil(() => host.Proxy.pingInputAndOutput.Count == 3));

        // Clearing and adding under the gate keeps other holders of this lock from seeing the list
        // empty in between.
        lock (lobby.Gate)
        {
            lobby.PingServers.Clear();
            lobby.PingServers.Add(("10.4.0.1", 4));
        }

        proxy.SendToGame(new RequestPingServers());
        // Going from three entries to one shows replacement: appending would have given four.
        Assert.True(host.PumpUntil(() => host.Proxy.pingInputAndOutput.Count == 1));
        var result = host.Proxy.GetRegionPingResultList();
        // An entry without a measurement is reported as int.MaxValue, so it sorts behind any
        // region with a real time.
        Assert.Equal([(4ul, int.MaxValue)], result.AsSpan().ToArray().Select(r => (r.RegionID, r.PingMS)));
        Assert.Equal("10.4.0.1", host.Proxy.pingInputAndOutput[0].server.ip);
    }
}
