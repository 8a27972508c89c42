namespace Quillfrost.EndToEnd;

/// <summary>
/// The frost mission's main timeline (assets/scenes/mission_frostfield.scene.json, "Mission Timeline") in the real
/// program, offline and headless: read from the scene report's timeline field, it advances with the offline host's
/// time steps from the mission's start, its director keeping to the steps' target, while the spawner it drives still
/// drops its three crates.
/// </summary>
public sealed class FrostfieldTimelineTests
{
    private const string Mission = "mission_frostfield";

    [Fact]
    public void TheMissionsMainTimelineAdvancesWithTheOfflineHostsStepsAndItsSpawnerStillDropsTheCrates()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("frostfield timeline", data, "--frames", "900", "--scene", Mission, "--scene-report", "120");
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromMinutes(3)));
        client.WaitForLine($"Ran 900 frames headless; boot progress 1, active scene {Mission}.", TimeSpan.FromSeconds(5));
        Assert.Empty(client.Errors);
        Assert.Empty(client.Faults());

        var reports = SceneReportLine.Of(client);
        var timeline = reports.Where(r => r.Name == "Mission Timeline").ToArray();
        Assert.True(timeline.Length >= 5, $"the timeline was reported {timeline.Length} times");
        Assert.All(timeline, r => Assert.True(r.Host && r.Timeline is not null, r.ToString()));

        // Once started, 120 frames of 1/60 s move the timeline two seconds on, its director within a frame or two
        // of the target the host's steps reached.
        var running = timeline.Where(r => r.Timeline > 0f).ToArray();
        Assert.True(running.Length >= 4, string.Join("; ", timeline.Select(r => r.ToString())));
        foreach (var (earlier, later) in running.Zip(running.Skip(1)))
        {
            float expected = (later.Frame - earlier.Frame) / 60f;
            Assert.InRange(later.Timeline!.Value - earlier.Timeline!.Value, expected - 0.1f, expected + 0.1f);
        }

        Assert.All(running, r => Assert.InRange(r.Timeline!.Value - r.TimelineTarget!.Value, -0.1f, 0.1f));
        Assert.True(running[^1].Timeline > 10f, running[^1].ToString());
        Assert.Equal(3, reports.Where(r => r.Name == "SupplyCrate").Select(r => r.PropId).Distinct().Count());
    }
}
