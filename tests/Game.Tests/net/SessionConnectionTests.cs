/*
 * Follows a Session through its states, from SS_UNINIT over SS_INITED and SS_CONNECTING to
 * SS_WORKING and SS_CLOSED, and checks what each failure does on the way. Lookups and socket
 * operations finish on other threads, but the session's callbacks run only when it is pumped, so
 * the tests pump it from their own thread and count the calls. Retry and timeout rules read a
 * ManualClock that moves only when a test moves it. Close(false) ends a session for good, while
 * Close(true) takes it back to SS_INITED, from where the pump connects again.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Quillfrost.Net;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;

namespace Quillfrost.Tests.Net;

[Collection(CoreStatics.Name)]
public sealed class SessionConnectionTests : IDisposable
{
    private readonly ManualClock clock = new();

    /// <summary>
    /// Some tests replace the static Session.HostResolver; without this reset the replacement would
    /// carry over into later tests.
    /// </summary>
    public void Dispose() => NetHost.ResetNetStatics();

    [Fact]
    public void AnIpLiteralIsInitedAtOnceAndConnectsOnTheMainThread()
    {
        using var server = new RawTestServer();
        server.Start();
        var session = new Session("game", clock.Read);
        int connectedOn = 0;
        int connectedCalls = 0;
        session.whenConnected = () =>
        {
            connectedCalls++;
            connectedOn = Environment.CurrentManagedThreadId;
        };

        // The spaces around the address are trimmed, as GetHostAddress shows below. A literal
        // needs no lookup, so the state is SS_INITED as soon as Init returns.
        Assert.True(session.Init(" 127.0.0.1 ", server.Port, ""));
        Assert.Equal(SessionStatus.SS_INITED, session.state);
        Assert.Equal("127.0.0.1", session.GetHostAddress());
        session.Connect(false);

        // The connect completes on a completion thread (on a busy machine perhaps before Connect returns); the
        // session works from then on, but its callback waits for the main thread's next pump.
        Assert.True(SpinWait.SpinUntil(() => session.state == SessionStatus.SS_WORKING, TimeSpan.FromSeconds(10)), $"the connect did not complete: {session.state}");
        Assert.Equal(0, connectedCalls);

        Assert.True(Pump.Until(session, () => connectedCalls == 1));
        Assert.Equal(SessionStatus.SS_WORKING, session.state);
        // Pump.Until pumps on the test's own thread, so an equal thread id shows that the callback
        // ran inside a pump and not on the completion thread.
        Assert.Equal(Environment.CurrentManagedThreadId, connectedOn);
        Assert.NotNull(server.WaitForConnection(TimeSpan.FromSeconds(5)));
        session.Close(false);
    }

    [Fact]
    public void AHostNameResolvesOnAWorkerAndConnectsOnTheFirstPumpAfterwards()
    {
        using var server = new RawTestServer();
        server.Start();
        int resolverThread = 0;

        // The answer is held until the early connect has been tried: on a busy machine an answer given at once can
        // be back before the next line runs.
        var answer = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Answers for one name only, through a task the test completes later; another name would
        // get an empty list and fail to resolve.
        Session.HostResolver = name =>
        {
            resolverThread = Environment.CurrentManagedThreadId;
            return name == "lobby.test" ? answer.Task : Task.FromResult<IPAddress[]>([]);
        };
        var session = new Session("game", clock.Read);
        using var log = Log.Capture();

        // For a host name, true only means that the lookup was started: the session is not inited
        // until the answer is in.
        Assert.True(session.Init("lobby.test", server.Port, ""));
        // Too early, so it only logs an error. It is not repeated after the answer: the pump
        // starts the connect itself.
        session.Connect(false);
        Assert.Contains(log.Messages, m => m.StartsWith("Session[game]::Connect error. state not inited.", StringComparison.Ordinal));
        // The source was created with RunContinuationsAsynchronously, so the session's
        // continuation does not run inside this call on the test's thread.
        answer.SetResult([IPAddress.Loopback]);

        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_WORKING));
        Assert.NotEqual(Environment.CurrentManagedThreadId, resolverThread);
        Assert.Equal("127.0.0.1", session.GetHostAddress());
        session.Close(false);
    }

    /// <summary>
    /// The first IPv6 address wins even behind an IPv4 one, and a later IPv6 address does not
    /// displace it. Without an IPv6 address the first entry is taken, and an empty list gives null.
    /// </summary>
    public static TheoryData<string[], string?> ResolvedLists => new()
    {
        { ["127.0.0.1", "::1", "::2"], "::1" },
        { ["127.0.0.1", "127.0.0.2"], "127.0.0.1" },
        { ["::2"], "::2" },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(ResolvedLists))]
    public void AResolvedNameTakesTheFirstIpv6AddressElseTheFirst(string[] addresses, string? chosen)
    {
        var result = Session.ChooseAddress(addresses.Select(IPAddress.Parse).ToArray());
        Assert.Equal(chosen, result?.ToString());
    }

    [Theory]
    [InlineData(false, "]::OnGetDNS can not resolve host. ")]
    [InlineData(true, "]::OnGetDNS resolve host had except. ")]
    public void ANameThatDoesNotResolveLeavesTheSessionUninitialisedAndThePumpIdle(bool fails, string line)
    {
        // Covers both ways a lookup can fail: a task that faults and a task that succeeds with no
        // addresses. Both have to end in SS_UNINIT, each with its own log line.
        Session.HostResolver = _ => fails ? Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)) : Task.FromResult(Array.Empty<IPAddress>());
        var session = new Session("scene", clock.Read);
        int callbacks = 0;
        session.whenDisconnected = () => callbacks++;
        // The lookup's outcome is logged from another thread, so the capture must not be limited
        // to this one.
        using var log = Log.Capture(currentThreadOnly: false);

        Assert.True(session.Init("nowhere.test", 4000, ""));
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_UNINIT));
        // The log line may come after the state change, so it is awaited separately, with an empty
        // step in place of a pump.
        Assert.True(Pump.Until(() => log.Messages.Any(m => m.Contains(line, StringComparison.Ordinal)), () => { }));
        // A minute is far beyond the retry wait. The session still does nothing, because it has no
        // address to connect to, and it reports no disconnect for a connection it never had.
        clock.Now += 60;
        Pump.For(session, 0.05);
        Assert.Equal(SessionStatus.SS_UNINIT, session.state);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void ARefusedConnectClosesOnTheNextPumpReportsTheDisconnectAfterAndNeverRetries()
    {
        // Nothing listens on this port, so the connect is refused.
        ushort port = FreePort();
        var session = new Session("scene", clock.Read);
        var events = new List<string>();
        session.whenConnected = () => events.Add("connected");
        session.whenDisconnected = () => events.Add("disconnected:" + session.state);
        using var log = Log.Capture(currentThreadOnly: false);

        session.Init("127.0.0.1", port, "");
        session.Connect(false);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_CLOSED));
        // The pump that closes the session only queues the report; whenDisconnected runs in the
        // pump after it and by then sees SS_CLOSED.
        Assert.Empty(events);
        session.UpdateEarly();
        Assert.Equal(["disconnected:SS_CLOSED"], events);

        // The completion thread queues the close before it writes its warning: the close can run first.
        Assert.True(
            Pump.Until(() => log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("]::Connect had except.", StringComparison.Ordinal)), () => { }),
            "the refused connect was not reported");

        // Much longer than the three seconds after which a session closed for a reconnect tries
        // again, so a retry would show here.
        clock.Now += 60;
        Pump.For(session, 0.05);
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);
        Assert.Single(events);
    }

    [Fact]
    public void AResetByThePeerClosesWithoutReconnectAndReportsTheDisconnect()
    {
        using var server = new RawTestServer();
        server.Start();
        var session = Connected(server, out var peer);
        int disconnects = 0;
        session.whenDisconnected = () => disconnects++;
        using var log = Log.Capture(currentThreadOnly: false);

        // Resets the connection instead of ending it in order, so the session's receive fails with
        // ConnectionReset.
        peer.AbortiveClose();
        Assert.True(Pump.Until(session, () => disconnects == 1));
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);
        Assert.Contains(log.Messages, m => m.Contains("socket recv error type ConnectionReset", StringComparison.Ordinal));
        clock.Now += 60;
        Pump.For(session, 0.05);
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);
    }

    [Fact]
    public void APeerThatClosesItsSideEndsTheSessionInsteadOfLeavingItWorking()
    {
        using var server = new RawTestServer();
        server.Start();
        var session = Connected(server, out var peer);
        int disconnects = 0;
        session.whenDisconnected = () => disconnects++;
        using var log = Log.Capture(currentThreadOnly: false);

        // An orderly close raises no socket error: the receive completes with zero bytes. The
        // session has to take that as the end, or it would stay in SS_WORKING with nobody on the
        // other side.
        peer.Close();
        Assert.True(Pump.Until(session, () => disconnects == 1));
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);
        Assert.Contains(log.Messages, m => m.Contains("socket recv closed by peer", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second column says whether the error ends the session. WouldBlock, IOPending and
    /// Interrupted only ask for another try and Success is no error; the rest mean that the
    /// connection or the operation on it is gone.
    /// </summary>
    public static TheoryData<SocketError, bool> SocketErrors => new()
    {
        { SocketError.ConnectionAborted, true },
        { SocketError.ConnectionReset, true },
        { SocketError.ConnectionRefused, true },
        { SocketError.Shutdown, true },
        { SocketError.NetworkReset, true },
        { SocketError.TimedOut, true },
        { SocketError.NotConnected, true },
        { SocketError.HostUnreachable, true },
        { SocketError.OperationAborted, true },
        { SocketError.WouldBlock, false },
        { SocketError.IOPending, false },
        { SocketError.Interrupted, false },
        { SocketError.Success, false },
    };

    [Theory]
    [MemberData(nameof(SocketErrors))]
    public void EverySocketErrorEndsTheSessionExceptThoseThatAskToTryAgain(SocketError error, bool fatal) =>
        Assert.Equal(fatal, Session.IsFatal(error));

    [Fact]
    public void AConnectPendingForMoreThanSevenSecondsIsClosedAndRetriedOnTheNextPump()
    {
        using var listener = new PendingConnectListener();
        var session = new Session("scene", clock.Read);
        int disconnects = 0;
        session.whenDisconnected = () => disconnects++;
        session.Init(listener.Host, listener.Port, "");
        session.Connect(false);

        // The limit is more than seven seconds, so at exactly 7.0 the connect may still wait; the
        // extra 0.1 below takes it over.
        clock.Now += 7.0f;
        Pump.For(session, 0.05);
        Assert.Equal(SessionStatus.SS_CONNECTING, session.state);

        clock.Now += 0.1f;
        session.UpdateEarly();
        // The first pump past the limit only closes: it returns the session to SS_INITED and
        // queues the report.
        Assert.Equal(SessionStatus.SS_INITED, session.state);
        Assert.Equal(0, disconnects);

        // The second pump runs the queued report and connects again at once, since the last
        // attempt is already 7.1 s old and the retry wait is three seconds.
        session.UpdateEarly();
        Assert.Equal(1, disconnects);
        Assert.Equal(SessionStatus.SS_CONNECTING, session.state);
        session.Close(false);
    }

    [Fact]
    public void ACloseWithReconnectConnectsAgainThreeSecondsAfterTheLastAttemptWithEmptyBuffers()
    {
        using var server = new RawTestServer();
        server.Start();
        var session = Connected(server, out _);
        int connects = 0;
        // If the first connect's callback is still waiting, the Close below discards it, so this
        // counts the reconnect alone.
        session.whenConnected = () => connects++;
        // The clock has not moved since Connected made its attempt, so this is the time from which
        // the three seconds are counted.
        float attempt = clock.Now;
        // Leaves bytes in the write buffer, so that the check for empty buffers after the close
        // has something to prove.
        session.Send(new Quillfrost.Protocol.SceneClientPulse(), true);
        int writeIndex = session.WriteBufferIndex;
        int sendIndex = session.SendBufferIndex;

        clock.Now = attempt + 1;
        session.Close(true);
        Assert.Equal(SessionStatus.SS_INITED, session.state);
        Assert.Equal(0, session.ReceivedLength);
        Assert.Equal(0, session.PendingSendBytes);
        // The close empties the buffers but does not change which one is written and which one is
        // sent.
        Assert.Equal(writeIndex, session.WriteBufferIndex);
        Assert.Equal(sendIndex, session.SendBufferIndex);

        // The wait runs from the last attempt, not from the close at attempt + 1: 2.9 s is too
        // early and 3.1 s is enough, although only 2.1 s have passed since the close.
        clock.Now = attempt + 2.9f;
        Pump.For(session, 0.05);
        Assert.Equal(SessionStatus.SS_INITED, session.state);

        clock.Now = attempt + 3.1f;
        Assert.True(Pump.Until(session, () => connects == 1));
        Assert.Equal(SessionStatus.SS_WORKING, session.state);
        // The server's side confirms it: two connections were accepted in all and only the new one
        // is still open.
        Assert.True(Pump.Until(() => server.OpenConnections.Count == 1 && server.Connections.Count == 2, () => session.UpdateEarly()));
        session.Close(false);
    }

    [Fact]
    public void ClosingWhileThePeerHasStoppedReadingDoesNotHoldUpTheMainThreadForTheLinger()
    {
        using var server = new RawTestServer();
        server.Start();
        var session = Connected(server, out var peer);
        // Three thousand frames of 1022 bytes make about 3 MB for a peer that reads nothing, so
        // there is still unsent data when the close comes.
        peer.PauseReading();
        for (int i = 0; i < 3000; i++)
        {
            session.Send(new Quillfrost.Protocol.ChatReq { msg = new string('x', 1000) }, true);
        }

        Pump.For(session, 0.3);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        session.Close(false);
        // Two seconds leaves room for a slow machine but would catch a close that blocks until the
        // data is gone.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"the close took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);

        // Once the peer reads again it gets bytes that were already on their way and then sees the
        // end of the connection.
        peer.ResumeReading();
        Assert.True(Pump.Until(() => !peer.IsOpen, () => { }));
        Assert.True(peer.BytesRead > 0);
    }

    [Fact]
    public void ClosingAClosedSessionOnlyLogsAndInitialisingItAgainFailsAfterClearingItsReceivers()
    {
        var session = new Session("scene", clock.Read);
        session.Init("127.0.0.1", 4000, "");
        session.Close(false);
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);
        using var log = Log.Capture();

        // Asking for a reconnect does not revive a closed session: the state stays and one line is
        // logged.
        session.Close(true);
        Assert.Equal(SessionStatus.SS_CLOSED, session.state);
        Assert.Equal(["Session[scene]::Close. addr=127.0.0.1, port=4000, state=SS_CLOSED"], log.Messages);

        session.packageCBList.Add(new Recorder());
        // Init clears packageCBList before it looks at the state, so even a refused call costs the
        // session its receivers. Receivers therefore have to be added after Init.
        Assert.False(session.Init("127.0.0.1", 4000, ""));
        Assert.Empty(session.packageCBList);
        Assert.Contains(log.Messages, m => m.StartsWith("Session[scene]::Init error. state not uninit.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Port 0, a host of spaces and an empty host are refused alike. The session stays in
    /// SS_UNINIT, the state Init asks for.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 0)]
    [InlineData("   ", 4000)]
    [InlineData("", 4000)]
    public void BadArgumentsAreRefusedAfterClearingTheReceivers(string host, int port)
    {
        var session = new Session("game", clock.Read);
        session.packageCBList.Add(new Recorder());
        using var log = Log.Capture();

        Assert.False(session.Init(host, (ushort)port, ""));
        Assert.Empty(session.packageCBList);
        Assert.Equal(SessionStatus.SS_UNINIT, session.state);
        Assert.Contains(log.Messages, m => m.StartsWith("Session[game]::Init error. host param illegality.", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSessionKeyNeverReachesTheLog()
    {
        var session = new Session("game", clock.Read);
        using var log = Log.Capture();
        session.Init("127.0.0.1", 4000, "  s3cret-key  ");
        session.Close(false);
        // Without this check the next assertion would also pass on an empty log.
        Assert.NotEmpty(log.Messages);
        Assert.DoesNotContain(log.Messages, m => m.Contains("s3cret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is disposed on return, so a
    /// connect to that port is refused as long as nothing else has taken it.
    /// </summary>
    internal static ushort FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Gives the caller both ends of a working connection. The clock stands still meanwhile, and
    /// callbacks are left for the caller to set, since tests count only what happens afterwards.
    /// </summary>
    private Session Connected(RawTestServer server, out TestConnection peer)
    {
        var session = new Session("scene", clock.Read);
        session.Init(server.Host, server.Port, "");
        session.Connect(false);
        Assert.True(Pump.Until(session, () => session.state == SessionStatus.SS_WORKING));
        peer = server.WaitForConnection(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no connection");
        return session;
    }
}
