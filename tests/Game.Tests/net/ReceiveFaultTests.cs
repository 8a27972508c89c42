/*
 * Feeds a scene connection damaged input and checks that it either carries on or closes, depending
 * on the damage. The flood test sends mutated frames from a background task while the test thread
 * pumps the host, and ends with one intact frame whose arrival proves the session still finds
 * frame boundaries. It then compares session counters, log counts and heap size with limits. The
 * second test sends a header with a huge length and expects the session to be gone.
 */
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class ReceiveFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// The number whose handler closes the scene connection by design; a mutated frame of it would end the run early.
    /// Lobby numbers that would close it too (a login or cancel answer) are in the flood: the scene connection drops them.
    /// </summary>
    private static readonly ushort[] Closing = [AttachSceneResp.protoID];

    /// <summary>
    /// The suite sends 100,000 damaged frames; QUILLFROST_FLOOD_FRAMES=1000000 sends the long form, whose heap after a
    /// full collection must end within 128 MB of its start.
    /// </summary>
    [Fact]
    public void OneHundredThousandMutatedFramesAreLoggedAndSkippedWithoutACrashInBoundedMemory()
    {
        // NumberStyles.None accepts digits alone, so a missing value, "-5", "1e6" or "0" falls
        // back to 100,000.
        int frames = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_FLOOD_FRAMES"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 100_000;
        // Runs of up to 100,000 frames get 64 MB, which is 67,108,864 bytes; longer ones get twice
        // that.
        long bound = (frames > 100_000 ? 128L : 64L) * 1024 * 1024;
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        var registry = new Recorder();
        bool sentinel = false;
        // The flag is sticky, so later messages cannot reset it. Both values must match, which
        // keeps a mutated frame of the same type from ending the wait early by chance.
        registry.OnMessage = m => sentinel |= m is SceneClientGameTargetTime { targetTime: 12345f, sceneToken: -7 };
        // Attached from the connect callback, so the recorder is in the list before the first
        // messages that the wait below counts.
        proxy.ConnectedToSceneServerCB += session => session.packageCBList.Add(registry);
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.True(host.PumpUntil(() => registry.Count >= 3));
        var session = proxy.SceneSession!;
        var peer = scene.Attached[0];
        scene.Ignore(ClientPingTestReq.protoID);

        var level = Log.Console.MinimumLevel;
        // One above the highest level used here silences the console for the flood. The counters
        // below still see the lines, as the checks on them require.
        Log.Console.MinimumLevel = (LogLevel)(LogLevel.Exception + 1);
        using var failures = new LogCounter("ProcessPackage had error");
        using var closes = new LogCounter("]::Close. addr=");
        try
        {
            // Garbage and finalizable objects from the setup are cleared first, so the baseline
            // does not include memory that would be freed during the run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(forceFullCollection: true);
            // The fixed seed repeats the same sequence of damage on each run, so a failure can be
            // reproduced.
            var mutator = new FrameMutator(seed: 2024, Closing);
            var sender = Task.Run(() =>
            {
                for (int i = 0; i < frames; i++)
                {
                    peer.SendRaw(mutator.Next());
                }

                peer.Send(new SceneClientGameTargetTime(12345f, -7));
            });

            Assert.True(host.PumpUntil(() => sentinel, seconds: 120), $"the frame after the damaged ones never arrived: {session.state} failures {failures.Count} delivered {registry.Count} closes {closes.Count} sender {sender.Status} pending {session.ReceivedLength} scene {proxy.SceneSession?.state}");
            // The last frame can arrive before the task is marked as completed, so its end is
            // awaited separately.
            Assert.True(host.PumpUntil(() => sender.IsCompleted));
            Assert.True(sender.IsCompletedSuccessfully);
            long after = GC.GetTotalMemory(forceFullCollection: true);
            output.WriteLine($"{frames} damaged frames: {registry.Count} delivered, {session.DecodeFailures} skipped in {failures.Count} log lines, heap {(after - before) / 1024} KiB more");

            Assert.Equal(SessionStatus.SS_WORKING, session.state);
            Assert.Same(session, proxy.SceneSession);
            Assert.Equal(0, closes.Count);
            // With 100,000 frames, at least 10,000 must fail to decode; fewer would mean that the
            // mutations hardly test the decoder.
            Assert.InRange(session.DecodeFailures, frames / 10, frames);

            // The first failure of each of a few numbers is logged in full, the rest are summed up now and then.
            Assert.InRange(failures.Count, 1, Session.IndividualReportLimit + 100);
            Assert.True(session.DroppedFrames > 0, "no lobby or unknown number was dropped");
            Assert.InRange(registry.Count, frames / 10, frames);
            Assert.InRange(session.PoolCount, 1, Reflection.Count);
            // No partial frame is left over, so the last damaged frame did not shift the reading
            // position.
            Assert.Equal(0, session.ReceivedLength);
            Assert.True(after - before < bound, $"the managed heap grew by {(after - before) / 1024} KiB");
        }
        finally
        {
            // The level is shared by the whole process, so it is put back even when an assertion
            // fails.
            Log.Console.MinimumLevel = level;
        }
    }

    [Fact]
    public void AFrameAnnouncingTwoGigabytesClosesTheSessionBeforeAnyOfItArrives()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        int lost = 0;
        proxy.whenDisconnectedFromScene += () => lost++;
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.True(host.PumpUntil(() => proxy.playerCount == 1));

        scene.Attached[0].SendHugeFrameHeader();
        // The short limit matters: a session waiting for the announced body would still be open
        // when it runs out.
        Assert.True(host.PumpUntil(() => lost == 1, seconds: 5));
        Assert.Null(proxy.SceneSession);
    }
}
