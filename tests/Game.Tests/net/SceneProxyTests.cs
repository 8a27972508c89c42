/*
 * Tests the scene side of a server proxy: the join, the attach request that opens the connection,
 * the keep-alive and ping, the player count and the pump rate. The connected tests take a proxy
 * from a NetHost, call InitImp, join a SceneTestServer and let the host run frames until both
 * sides show the expected result. The server's log fills in its own time, so a test waits for an
 * entry before it asserts on it. The ping average and the pump rate need no server: those tests
 * hand the proxy its clock through EarlyUpdate.
 */
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class SceneProxyTests
{
    [Fact]
    public void TheAttachRequestIsTheFirstFrameOfASceneConnectionAndTheRegistryJoinsAfterIt()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        var registry = new Recorder();
        // By the time this callback runs the proxy stands first in packageCBList and the attach is
        // already written. A receiver added here therefore lands at index 1, and a message sent
        // here becomes the second frame.
        proxy.ConnectedToSceneServerCB += session =>
        {
            session.packageCBList.Add(registry);
            proxy.SendToScene(new UpdatePlayer(2001, 1, (short)GameState.WaitingToStart), true);
        };

        proxy.JoinSceneSession(new AttachSceneReq(10_001, 7, "", "token"), scene.Host, scene.Port);
        // The server answers the attach before it reads the frame behind it: wait for both sides.
        Assert.True(host.PumpUntil(() => registry.Of<SceneSectionNotice>().Any() && scene.Log.CountReceived(UpdatePlayer.protoID) == 1));

        var received = scene.Log.Received.Select(m => m.Number).ToArray();
        // Only the first two places are fixed; Take(2) ignores whatever else is sent while the
        // pump waits.
        Assert.Equal([AttachSceneReq.protoID, UpdatePlayer.protoID], received.Take(2));
        Assert.Same(proxy, proxy.SceneSession!.packageCBList[0]);
        Assert.Same(registry, proxy.SceneSession.packageCBList[1]);
        Assert.Equal(1, proxy.playerCount);
        // Joining in the connected callback is early enough to see the attach answer itself, and
        // then the add notice that brings playerCount to 1.
        Assert.Equal([AttachSceneResp.protoID, AddEntityNotice.protoID, SceneSectionNotice.protoID], registry.Numbers.Take(3));
    }

    [Fact]
    public void TheSceneKeepAliveGoesEveryThirtySecondsAndThePingEveryFiveWithItsAverage()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.True(host.PumpUntil(() => proxy.ConnectedToScene()));

        // 61 s of frames; each frame also waits a real millisecond so the answers come back.
        for (int frame = 0; frame < 61 * 60; frame++)
        {
            host.Step();
            // One frame in four sleeps: 3660 frames give 915 sleeps, real time in which the ping
            // answers can come back.
            if (frame % 4 == 0)
            {
                Thread.Sleep(1);
            }
        }

        // What the frames sent is on its way: wait for it without running more frames, which would send more.
        Assert.True(Pump.Until(() => scene.Log.CountReceived(ClientPingTestReq.protoID) >= 12 && scene.Log.CountReceived(SceneClientPulse.protoID) >= 2, () => { }));
        // With a period of 30 s the pulses fall near 30 s and 60 s; a third would need 90 s.
        Assert.Equal(2, scene.Log.CountReceived(SceneClientPulse.protoID));
        int pings = scene.Log.CountReceived(ClientPingTestReq.protoID);
        // Twelve whole periods of 5 s fit in 61 s; the thirteenth is a ping that may fall at the
        // very start.
        Assert.InRange(pings, 12, 13);
        var times = scene.Log.ReceivedOf<ClientPingTestReq>().Select(p => p.clientTime).ToArray();
        // Zip pairs each ping with the next one. A ping can leave only on a frame, so a gap may
        // run a little over 5 s but not under it; 0.1 s is six frames at 60 a second.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 5.0, 5.1));

        // The answers are folded into the average. Its size is the frames an answer took to come back, which on a
        // busy machine can be many: the frames here run far faster than real time.
        Assert.True(proxy.SceneAvgPing() > 0f, "no ping answer was taken into the average");
    }

    /// <summary>
    /// No connection is needed: EarlyUpdate sets the proxy's time, and a sample is that time minus
    /// the clientTime the answer carries back. 10.120 - 10.0 gives 0.120, taken whole; 20.080 -
    /// 20.0 gives 0.080, and (0.120 + 0.080) / 2 = 0.100.
    /// </summary>
    [Fact]
    public void ThePingAverageTakesTheFirstSampleThenTheMeanWithEachNext()
    {
        var proxy = new ServerProxyClass();
        proxy.InitImp();
        proxy.EarlyUpdate(10.120f);
        proxy.OnPackage(new ClientPingTestResp(0, 0, 10.0));
        Assert.Equal(0.120f, proxy.SceneAvgPing(), 3);
        proxy.EarlyUpdate(20.080f);
        proxy.OnPackage(new ClientPingTestResp(0, 0, 20.0));
        Assert.Equal(0.100f, proxy.SceneAvgPing(), 3);
    }

    [Fact]
    public void ThePlayerCountFollowsAddAndRemoveNoticesAndResetsWhenTheSceneCloses()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        // The attach alone brings one add notice, so the count starts from 1 here.
        Assert.True(host.PumpUntil(() => proxy.playerCount == 1));

        var notice = new AddEntityNotice();
        notice.syncs.Add(new EntityClientSync());
        notice.syncs.Add(new EntityClientSync());
        notice.syncs.Add(new EntityClientSync());
        var removal = new RemoveEntityNotice();
        removal.eids.Add(5);
        // Three syncs take the count from 1 to 4 and one removed id takes it to 3, a value reached
        // only after both notices were handled.
        scene.Attached[0].Send(notice);
        scene.Attached[0].Send(removal);
        Assert.True(host.PumpUntil(() => proxy.playerCount == 3));

        int disconnects = 0;
        proxy.whenDisconnectedFromScene += () => disconnects++;
        proxy.DisconnectScene();
        Assert.True(host.PumpUntil(() => disconnects == 1));
        Assert.Equal(0, proxy.playerCount);
        Assert.Null(proxy.SceneSession);
        // Without a scene session SendToScene answers false instead of throwing.
        Assert.False(proxy.SendToScene(new SceneClientPulse(), true));
    }

    [Fact]
    public void AJoinIsIgnoredWhileConnectingOrWorkingReusesAnUnresolvedSessionAndMakesANewOneAfterAClose()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = NetHost.Create();
        var proxy = host.Lobby;
        proxy.InitImp();

        // An empty address list makes the lookup fail, which puts the session back in SS_UNINIT.
        // The resolver is static and stays in place for the joins below, which connect because
        // scene.Host does not depend on it.
        Session.HostResolver = _ => Task.FromResult(Array.Empty<System.Net.IPAddress>());
        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), "scene.test", scene.Port);
        var unresolved = proxy.SceneSession!;
        Assert.True(host.PumpUntil(() => unresolved.state == SessionStatus.SS_UNINIT));

        proxy.JoinSceneSession(new AttachSceneReq(1, 7, "", ""), scene.Host, scene.Port);
        Assert.Same(unresolved, proxy.SceneSession);
        Assert.True(host.PumpUntil(() => proxy.ConnectedToScene()));

        // Avatar 2 marks the join that has to be ignored: the session is working, so neither a new
        // session nor a second attach may come of it.
        proxy.JoinSceneSession(new AttachSceneReq(2, 7, "", ""), scene.Host, scene.Port);
        Assert.Same(unresolved, proxy.SceneSession);
        Assert.True(host.PumpUntil(() => scene.Log.CountReceived(AttachSceneReq.protoID) == 1));

        proxy.DisconnectScene();
        Assert.Equal(SessionStatus.SS_CLOSED, unresolved.state);
        // A closed session cannot be initialised again, so this join has to build a new one.
        proxy.JoinSceneSession(new AttachSceneReq(3, 7, "", ""), scene.Host, scene.Port);
        Assert.NotSame(unresolved, proxy.SceneSession);
        Assert.True(host.PumpUntil(() => scene.Log.CountReceived(AttachSceneReq.protoID) == 2));
        // Id 1 arrives once although two joins carried it, because the first of them never got an
        // address; id 2 belonged to the ignored join.
        Assert.Equal([1ul, 3ul], scene.Log.ReceivedOf<AttachSceneReq>().Select(a => a.avatarID));
    }

    /// <summary>
    /// A pump is due about 1/60 s after the last one. At 120 frames a second a frame lasts 8.3 ms
    /// and at 90 it lasts 11.1 ms, so both need two frames per pump. Starting at 3000 s covers
    /// coarse times: floats of that size lie about 0.00024 s apart, so a frame's step can come out
    /// slightly shorter than 1/60 s and still has to pump.
    /// </summary>
    [Theory]
    [InlineData(120, 2, 100f)]
    [InlineData(60, 1, 100f)]
    [InlineData(60, 1, 3000f)]
    [InlineData(90, 2, 100f)]
    public void TheScenePumpsRunAtMostSixtyTimesASecondOnEveryFrameThatAllows(int framesPerSecond, int framesPerPump, float start)
    {
        using var core = CoreHost.Create();
        var proxy = new BaseServerProxy();
        using var listener = new PendingConnectListener();
        proxy.JoinSceneSession(new AttachSceneReq(), listener.Host, listener.Port);
        var pumps = new List<float>();
        float lastPumpTime = -1;
        for (int frame = 1; frame <= 2 * framesPerSecond; frame++)
        {
            // Worked out from the start in double and rounded once, so rounding errors do not add
            // up over the frames.
            float now = (float)(start + (frame / (double)framesPerSecond));
            proxy.EarlyUpdate(now);
            proxy.LateUpdate();
            // A pump shows itself only as a change of LastScenePumpTime, so the value is compared
            // after each frame.
            if (proxy.LastScenePumpTime != lastPumpTime)
            {
                lastPumpTime = proxy.LastScenePumpTime;
                pumps.Add(now);
            }
        }

        int expected = 2 * framesPerSecond / framesPerPump;
        // Two seconds of frames give 120 pumps at 120 or 60 frames a second and 90 pumps at 90;
        // one fewer is allowed for where the first pump falls.
        Assert.InRange(pumps.Count, expected - 1, expected);
        proxy.DisconnectScene();
    }

    [Fact]
    public void TheOperationsTheBaseDoesNotSupportFailWhenCalled()
    {
        var proxy = new BaseServerProxy();
        Assert.Throws<NotImplementedException>(() => proxy.IsLoggedIn());
        Assert.Throws<NotImplementedException>(proxy.PullMatchMakingStatus);
        Assert.Throws<NotImplementedException>(() => proxy.JoinGlobalMultiplayer("", "", "", "", new PlayerPingRegionArray()));
        Assert.Throws<NotImplementedException>(() => proxy.JoinLocalMultiplayer("", "", "", "", new PlayerPingRegionArray()));
        proxy.InitImp();
        // InitImp works once per proxy; a second call throws.
        Assert.Throws<ArgumentException>(proxy.InitImp);
    }
}
