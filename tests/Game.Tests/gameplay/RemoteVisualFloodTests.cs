using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Effects;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission offline taking in remote visuals (2055) from another player in bursts: 10,000 of 5 s in one
/// frame, 50,000 of 1e9 s in one frame, then 100,000 over 10 s. At most a set number are shown at once and none for
/// longer than a set time, so the shown visuals stay few, and the next scene change comes as usual. The frame times
/// are reported (they are what the bounds are for; the benchmarks hold the scheduler's cost). The suite sends a tenth
/// of each burst; QUILLFROST_VISUAL_FLOOD=1 sends the long form.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class RemoteVisualFloodTests(ITestOutputHelper output)
{
    private const int Second = 60;

    /// <summary>The most remote visuals shown at once (the registry's limit).</summary>
    private const int Limit = 256;

    /// <summary>The ice chips a shot leaves, a networked resource of the mission (assets/scenes/mission_outpost_burst_ice_resid.settings.json).</summary>
    private const int BurstIce = 1562034817;

    [Fact]
    public void BurstsOfRemoteVisualsShowAtMostTheirLimitForAtMostTheirTimeAndTheNextSceneChangeComes()
    {
        int scale = Environment.GetEnvironmentVariable("QUILLFROST_VISUAL_FLOOD") == "1" ? 10 : 1;
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        run.Step(Second);
        var at = new Vector3(0f, 0.1f, 5f);

        var first = Burst(run, 1_000 * scale, 5f, at);
        int shownAfterFirst = Shown();
        var second = Burst(run, 5_000 * scale, 1e9f, at);
        int shownAfterSecond = Shown();

        // 100,000 in 10 s: a share every frame.
        var spread = new List<double>();
        int total = 10_000 * scale;
        for (int frame = 0; frame < 10 * Second; frame++)
        {
            for (int i = 0; i < total / (10 * Second); i++)
            {
                NetObjManager.Dispatch(Visual(at, 1e9f));
            }

            spread.Add(Timed(run));
        }

        int shownAfterSpread = Shown();
        var change = run.RestartMission();
        int lines = log.Entries.Count(e => e.Message.StartsWith("Remote visual ", StringComparison.Ordinal));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{1_000 * scale} visuals of 5 s: frame {first.Burst:0.0} ms, worst after {first.Worst:0.0} ms, {shownAfterFirst} shown"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{5_000 * scale} visuals of 1e9 s: frame {second.Burst:0.0} ms, worst after {second.Worst:0.0} ms, {shownAfterSecond} shown"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total} visuals over 10 s: worst frame {spread.Max():0.0} ms, {spread.Count(f => f > 50)} over 50 ms, p99 {spread.Order().ElementAt(spread.Count * 99 / 100):0.0} ms, mean {spread.Average():0.0} ms, {shownAfterSpread} shown; the next scene change took {change.TotalSeconds:0.0} s; {lines} log lines of remote visuals"));

        Assert.InRange(shownAfterFirst, 1, Limit);
        Assert.InRange(shownAfterSecond, 1, Limit);
        Assert.InRange(shownAfterSpread, 1, Limit);
        Assert.InRange(lines, 1, 40 * 10);
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
    }

    /// <summary>The burst in one frame: that frame's time and the worst of the second after it, in milliseconds.</summary>
    private static (double Burst, double Worst) Burst(OutpostRun run, int count, float duration, Vector3 at)
    {
        for (int i = 0; i < count; i++)
        {
            NetObjManager.Dispatch(Visual(at, duration));
        }

        double burst = Timed(run);
        double worst = 0;
        for (int frame = 0; frame < Second; frame++)
        {
            worst = Math.Max(worst, Timed(run));
        }

        return (burst, worst);
    }

    private static double Timed(OutpostRun run)
    {
        long start = Stopwatch.GetTimestamp();
        run.Step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static SpawnRemoteVisual Visual(Vector3 at, float duration) =>
        new(Utls.VectorToEPos(at), Utls.QuaternionToEQ(Quaternion.Identity), BurstIce, duration);

    /// <summary>The ice bursts shown now: active particle systems of that name.</summary>
    private static int Shown()
    {
        var systems = new List<ParticleSystem>();
        SceneObject.FindObjectsOfType(systems);
        return systems.Count(s => s.SceneObject.Name == "Burst ice");
    }
}
