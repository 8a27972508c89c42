using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission offline taking in the announcements of another player's shot props (the gun ships' networked
/// shots), 100,000 of them over 10 s, as a scene server relays the add-prop notices of a player that asks for far too
/// many: a player may have a set number of props live here, the rest are refused with a count rather than a line
/// each, and the next scene change takes its usual time. The frame times are reported. The suite sends 20,000;
/// QUILLFROST_PROP_FLOOD=100000 sends the long form.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PropFloodTests(ITestOutputHelper output)
{
    private const int Second = 60;

    private const ulong Other = 4_242;

    /// <summary>The gun ships' shot, a networked resource of the mission (assets/scenes/mission_outpost_ship_shot_resid.settings.json).</summary>
    private const uint ShipShot = 1427477767;

    /// <summary>The most props another player may have live here (the registry's limit).</summary>
    private const int Limit = 512;

    [Fact]
    public void AnotherPlayersPropsBeyondItsLimitAreRefusedWithACountAndTheNextSceneChangeComes()
    {
        int total = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_PROP_FLOOD"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20_000;
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        run.Step(Second);
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var frames = new List<double>();
        uint next = 5_000_000;
        int perFrame = Math.Max(1, total / (10 * Second));
        for (int sent = 0; sent < total;)
        {
            var notice = new AddPropNotice();
            for (int i = 0; i < perFrame && sent < total; i++, sent++)
            {
                notice.syncs.Add(Shot(next++, new Vector3((sent % 40) - 20f, 1.5f, 8f)));
            }

            NetObjManager.Dispatch(notice);
            frames.Add(Timed(run));
        }

        int live = NetObjManager.NetworkProps.ToArray().Count(p => p.propState.updater_avatarID == Other);
        var after = new List<double>();
        for (int frame = 0; frame < 2 * Second; frame++)
        {
            after.Add(Timed(run));
        }

        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        var change = run.RestartMission();
        int refusalLines = log.Entries.Count(e => e.Message.StartsWith("AddPropNotice: avatar 4242", StringComparison.Ordinal));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total} shot props over 10 s: {live} live, heap {heapBefore / 1048576} MiB before, {heapAfter / 1048576} MiB after; worst frame {frames.Max():0.0} ms, mean {frames.Average():0.0} ms ({1000 / frames.Average():0} fps); 2 s later mean {after.Average():0.0} ms ({1000 / after.Average():0} fps); the next scene change took {change.TotalSeconds:0.0} s; {refusalLines} lines of refusals"));

        Assert.InRange(live, 1, Limit);
        Assert.InRange(refusalLines, 1, 3);
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
    }

    private static double Timed(OutpostRun run)
    {
        long start = Stopwatch.GetTimestamp();
        run.Step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>A shot prop of the other player at a place, as the scene server announces it.</summary>
    private static PropSync Shot(uint id, Vector3 at)
    {
        var sync = new PropSync();
        sync.info.propId = id;
        sync.info.resourceId = ShipShot;
        sync.info.propType = (sbyte)PROP_TYPE.PROP_ECS;
        sync.info.scale = 1f;
        sync.state.propId = id;
        sync.state.updater_avatarID = Other;
        sync.pose.propID = id;
        sync.pose.otherPose.Add(new Pose { index = 0, position = Utls.VectorToEPos(at), rotation = Utls.QuaternionToEQ(Quaternion.Identity) });
        sync.anim.propId = id;
        sync.stateMeta.propId = id;
        return sync;
    }
}
