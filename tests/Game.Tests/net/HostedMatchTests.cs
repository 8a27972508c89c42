/*
 * Exercises the hosted matchmaking path from the credentials file up to a running match: the
 * import of keys into a store, the handler that tracks one service call, GameLiftServerProxy,
 * GameLiftNetState on top of it, and the named-event Dispatcher. A service answer is taken in when
 * a pump runs, so the tests call Update or LateUpdate themselves, or step a CoreHost in which a
 * HostedDrive component does so each frame. Credentials must be in place before Login, because
 * that is where the client is obtained. The small stubs at the end replace the service where a
 * test needs a fixed answer.
 */
using System.Net;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.TestServers;
using static Quillfrost.Net.BaseNetState;

namespace Quillfrost.Tests.Net;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests read
/// captured output of the static Log, so a neighbour writing at the same time could disturb them.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class HostedMatchTests : IDisposable
{
    /// <summary>
    /// Serves as both account and password at login, and is expected back as the player id in the
    /// match request and the scene attach.
    /// </summary>
    private const string DeviceId = "3a4b5c6d7e8f90a1b2c3d4e5f6a7b8c9";
    /// <summary>
    /// Exactly 20 characters long, so the slice [..19] in the cases below is one character short.
    /// </summary>
    private const string AccessKey = "AKIAABCDEFGHIJ012345";
    /// <summary>
    /// Exactly 40 characters long. Replacing the last one with "!" keeps that length, so the case
    /// below is refused for the character and not for the size.
    /// </summary>
    private const string SecretKey = "abcdEFGH1234/+=abcdEFGH1234/+=abcdEFGH12";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes into its
    /// own directory and file names can be reused.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quillfrost-credentials").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row is a file's content and the tail of the expected failure message, or null when the
    /// import must succeed. The second row swaps the columns and adds another, which proves that
    /// values are found by header name. One trailing newline is accepted, while a second one makes
    /// a blank record that counts as more than one set.
    /// </summary>
    public static TheoryData<string, string?> CredentialFiles => new()
    {
        { "User name,Access key ID,Secret access key\nann," + AccessKey + "," + SecretKey + "\n", null },
        { "Secret access key,Console link,Access key ID\n" + SecretKey + ",https://x," + AccessKey, null },
        { "User name,Access key ID,Secret access key\nann," + AccessKey + "," + SecretKey + "\n\n", "contains more or less than one set of credentials." },
        { "User name,Access key ID,Secret access key\n", "contains more or less than one set of credentials." },
        { "User name,Access key ID,Secret access key\nann," + AccessKey[..19] + "," + SecretKey, "contains invalid access key or no access key." },
        { "User name,Access key ID,Secret access key\nann," + AccessKey.ToLowerInvariant() + "," + SecretKey, "contains invalid access key or no access key." },
        { "User name,Secret access key\nann," + SecretKey, "contains invalid access key or no access key." },
        { "User name,Access key ID,Secret access key\nann," + AccessKey, "contains invalid secret key or no secret key." },
        { "User name,Access key ID,Secret access key\nann," + AccessKey + "," + SecretKey[..39] + "!", "contains invalid secret key or no secret key." },
    };

    /// <summary>
    /// The return value, the store and the log must agree: a refused file returns false, leaves no
    /// profile behind and logs its reason, while an accepted one registers exactly the two keys
    /// from the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(CredentialFiles))]
    public void TheCredentialsFileRegistersTheProfileOnlyWithBothValidKeys(string contents, string? failure)
    {
        var path = Path.Combine(folder, "credentials.csv");
        File.WriteAllText(path, contents);
        var store = new HostedMatchCredentialStore();
        using var capture = Log.Capture();

        bool installed = Credentials.Install(["game", Credentials.Option, path], store);

        Assert.Equal(failure is null, installed);
        Assert.Equal(failure is null, store.TryGetProfile(Credentials.profileName, out var credentials));
        // The start message is expected in failing cases too, since it is logged once the option
        // has been found and before the content is judged.
        Assert.Contains(":) LOADING CREDENTIALS STARTED. Install(): --credentials qualifier detected.\n", capture.Messages);
        if (failure is null)
        {
            Assert.Equal(AccessKey, credentials!.AccessKeyId);
            Assert.Equal(SecretKey, credentials.SecretAccessKey);
            Assert.Contains(":) PROFILE REGISTERED SUCCESSFULLY.\n", capture.Messages);
        }
        else
        {
            Assert.Contains(":( LOADING CREDENTIALS FAILED. Install(): Specified credentials file " + failure + "\n", capture.Messages);
        }

        // Each captured message must carry its own line end, whichever branch was taken.
        Assert.All(capture.Messages, m => Assert.EndsWith("\n", m, StringComparison.Ordinal));
        // Neither whole key may reach the log, on success or on failure.
        Assert.DoesNotContain(capture.Messages, m => m.Contains(SecretKey, StringComparison.Ordinal) || m.Contains(AccessKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// The argument scan does not give up at the first bad entry. An option at the very end has no
    /// file to read and is passed over without a word, while a missing file is logged and the scan
    /// goes on to the next option.
    /// </summary>
    [Fact]
    public void TheScanSkipsAMissingFileAndALastOptionWithoutAFile()
    {
        var path = Path.Combine(folder, "good.csv");
        File.WriteAllText(path, "Access key ID,Secret access key\n" + AccessKey + "," + SecretKey);
        var store = new HostedMatchCredentialStore();
        using var capture = Log.Capture();

        Assert.False(Credentials.Install(["game", Credentials.Option], store));
        Assert.Empty(capture.Messages);
        // The first option names a missing file and the second a good one, so the result is true
        // only if the scan continues past the failure.
        Assert.True(Credentials.Install(["game", Credentials.Option, Path.Combine(folder, "missing.csv"), Credentials.Option, path], store));
        Assert.Contains(":( LOADING CREDENTIALS FAILED. Install(): Specified credentials file does not exist.\n", capture.Messages);
        Assert.True(store.TryGetProfile(Credentials.profileName, out _));
        // The text form of the credentials leaves the secret out, so printing the object does not
        // reveal it.
        Assert.DoesNotContain(SecretKey, new HostedMatchCredentials(AccessKey, SecretKey).ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Walks one handler through pending, failed and cancelled calls. The task's outcome is turned
    /// into a result and a callback inside Update, so nothing arrives until Update is called after
    /// the task has ended.
    /// </summary>
    [Fact]
    public void OneRequestAtATimeIsTrackedAndAFailedCallStillReachesItsCallbackWithAnEmptyAnswer()
    {
        using var host = CoreHost.Create();
        var handler = new RequestResponseHandler<StopMatchmakingResponse>("test");
        var first = new TaskCompletionSource<StopMatchmakingResponse>();
        var answers = new List<StopMatchmakingResponse>();

        Assert.True(handler.HandleRequest(first.Task, answers.Add));
        // This task is already complete, yet it is refused because the first one is still pending.
        // Its callback must not run either, which the single answer further down confirms.
        Assert.False(handler.HandleRequest(Task.FromResult(new StopMatchmakingResponse { HttpStatusCode = HttpStatusCode.OK }), answers.Add));
        handler.Update();
        Assert.Empty(answers);
        Assert.Equal(RequestResponseHandler<StopMatchmakingResponse>.Result.Pending, handler.result);

        using var capture = Log.Capture();
        // Faults the pending call. Update must catch the exception, log its message and still
        // invoke the callback, so a caller waiting for an answer is not left hanging.
        first.SetException(new InvalidOperationException("service unreachable"));
        handler.Update();
        var empty = Assert.Single(answers);
        Assert.False(empty.Succeeded);
        Assert.Equal(RequestResponseHandler<StopMatchmakingResponse>.Result.Fail, handler.result);
        // Responded is reached after a failure as well, which frees the handler to accept the next
        // request below.
        Assert.Equal(RequestResponseHandler<StopMatchmakingResponse>.State.Responded, handler.CurrentState);
        Assert.Contains("Caught aggregate exception-Task.Wait behavior", capture.Messages);
        Assert.Contains("service unreachable", capture.Messages);

        var cancelled = new TaskCompletionSource<StopMatchmakingResponse>();
        Assert.True(handler.HandleRequest(cancelled.Task, answers.Add));
        cancelled.SetCanceled();
        handler.Update();
        // The cancelled call adds the second answer to the list. Cancellation thus reaches the
        // callback like a failure does, and only the result value tells them apart.
        Assert.Equal(2, answers.Count);
        Assert.Equal(RequestResponseHandler<StopMatchmakingResponse>.Result.Cancel, handler.result);
    }

    /// <summary>
    /// OnMatchCancelledCB is raised synchronously when there is no ticket to stop. With a ticket,
    /// the local list is cleared at once but the event waits until the service has answered the
    /// stop request.
    /// </summary>
    [Fact]
    public void ACancelWithoutATicketCompletesAtOnceAndWithATicketAfterTheStopAnswer()
    {
        using var host = CoreHost.Create();
        // The high describe count keeps the ticket unplaced, so the search is still running when
        // it is cancelled.
        var service = new LocalHostedMatchService { DefaultCredentials = new HostedMatchCredentials(AccessKey, SecretKey), DescribesUntilPlaced = 1000 };
        var proxy = new GameLiftServerProxy(service);
        proxy.InitImp();
        proxy.ConnectToServerOnly("", 26000, NetSettings.GameName, DeviceId);
        proxy.Login(DeviceId, DeviceId);
        int cancelled = 0;
        proxy.OnMatchCancelledCB += () => cancelled++;

        proxy.CancelMatch();
        Assert.Equal(1, cancelled);

        proxy.JoinLocalMultiplayer("ignored", "map", "1.0", "secret", new PlayerPingRegionArray());
        // The ticket id comes with the start answer. Cancelling before it is there would take the
        // path without a ticket again.
        Assert.True(Pump.Until(() => proxy.GetMatchMakingTicketID() is not null, proxy.LateUpdate));
        proxy.CancelMatch();
        Assert.Empty(proxy.CurrentMatchTickets);
        // Still 1 from the first cancel, as no pump has run since the stop request was made.
        Assert.Equal(1, cancelled);
        Assert.True(Pump.Until(() => cancelled == 2, proxy.LateUpdate));

        var start = service.Requests.OfType<StartMatchmakingRequest>().Single();
        Assert.Equal(GameLiftServerProxy.MatchmakingConfigurationName, start.ConfigurationName);
        var player = Assert.Single(start.Players);
        Assert.Equal((DeviceId, "players"), (player.PlayerId, player.Team));
        // The game name is the one given to ConnectToServerOnly; the "ignored" passed when joining
        // does not appear in the request.
        Assert.Equal(NetSettings.GameName, player.Attributes["gameName"]);
        Assert.Equal("secret", player.Attributes["matchPassword"]);
    }

    /// <summary>
    /// A status answer may list more tickets than were asked for, and the proxy must announce just
    /// the leading one.
    /// </summary>
    [Fact]
    public void AStatusPollListingTwoTicketsAnnouncesOnlyTheFirst()
    {
        using var host = CoreHost.Create();
        var client = new TwoTicketClient();
        var service = new ScriptedService(client);
        var proxy = new GameLiftServerProxy(service);
        proxy.Login(DeviceId, DeviceId);
        proxy.JoinGlobalMultiplayer("", "", "", "", new PlayerPingRegionArray());
        // The stub's tasks are already complete when returned, so a single pump is enough to take
        // in the start answer.
        proxy.LateUpdate();
        var announced = new List<string>();
        // Subscribed after the start answer was handled, so the list holds only what the status
        // poll announces.
        proxy.OnMatchMakingInfoChanged += t => announced.Add(t.TicketId);

        proxy.PullMatchMakingStatus();
        proxy.LateUpdate();

        Assert.Equal(["first"], announced);
    }

    /// <summary>
    /// The service here has neither default credentials nor a registered profile. Login must then
    /// end in a logged failure and a logged-out proxy instead of an exception.
    /// </summary>
    [Fact]
    public void WithoutCredentialsNoClientIsMadeAndTheFailureIsLogged()
    {
        using var host = CoreHost.Create();
        var proxy = new GameLiftServerProxy(new LocalHostedMatchService());
        using var capture = Log.Capture();

        proxy.Login(DeviceId, DeviceId);

        Assert.False(proxy.IsLoggedIn());
        Assert.Contains("regular profile search", capture.Messages);
        Assert.Contains(capture.Messages, m => m.StartsWith("AWS Credentials not found.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the whole chain: login, search, placement, attach to a real SceneTestServer, scene
    /// start and connection loss. Each state change is awaited by stepping the host, because the
    /// work is spread over frames and sockets.
    /// </summary>
    [Fact]
    public void ACompletedTicketAttachesToTheSceneServerWithItsPlayerSession()
    {
        using var scene = new SceneTestServer();
        scene.Start();
        using var host = CoreHost.Create();
        // The placed game session points at the port of the running scene server, so the client
        // connects there.
        var service = new LocalHostedMatchService { GameSessionPort = scene.Port, DescribesUntilPlaced = 2 };
        service.CredentialStore.RegisterProfile(Credentials.profileName, new HostedMatchCredentials(AccessKey, SecretKey));
        // Passes each created player session on to the scene server, linking the two test servers
        // so that the id sent with the attach is one it has been told to allow.
        service.PlayerSessionCreated += s => scene.AllowPlayerSession(s.PlayerSessionId);
        var proxy = new GameLiftServerProxy(service);
        var state = new GameLiftNetState(DeviceId, true, new DeviceInfo(), new RecordingLogger());
        state.Init(proxy);
        state.SetPlayerNameOverride("Ann");
        // Without this component the host's steps would move neither the proxy nor the state.
        var driver = new SceneObject("hosted match drive").AddComponent<HostedDrive>();
        driver.Proxy = proxy;
        driver.State = state;

        state.Login("");
        host.Step(2);
        Assert.Equal((LoginState.Loggedin, DeviceMatchingState.DMS_ReadyToLookForMatch), (state.CurrentLoginState, state.GetClientMatchingState()));

        state.LookForMatch(NetSettings.GameName, true, "mission_01", "1.0", "", new PlayerPingRegionArray());
        Assert.True(Pump.Until(() => state.GetClientMatchingState() == DeviceMatchingState.DMS_WaitingToStart, () => host.Step()));
        var attach = scene.Log.ReceivedOf<GameLiftPlayerAttachReq>().Single();
        Assert.Equal((DeviceId, "Ann"), (attach.playerId, attach.playerName));
        // The join token the state exposes is the same player session id that was sent to the
        // scene server.
        Assert.Equal(state.GetJoinToken(), attach.playerSessionId);

        // The server records its answer once written, which can be after the client has read it.
        Assert.True(Pump.Until(() => scene.Log.CountSent(GameLiftPlayerAttachResp.protoID) == 1, () => { }), "the attach answer was not recorded");
        Assert.Equal(0, state.maxPlayerCount);

        // The attach alone leaves the client waiting; the scene change is what moves it on to
        // playing.
        scene.ChangeScene("mission_01");
        Assert.True(Pump.Until(() => state.GetClientMatchingState() == DeviceMatchingState.DMS_Playing, () => host.Step()));
        scene.Attached[0].AbortiveClose();
        Assert.True(Pump.Until(() => state.GetClientMatchingState() == DeviceMatchingState.DMS_ReadyToLookForMatch, () => host.Step()));
        // The lost connection also drops the cached player session, so the old one is not carried
        // into the next search.
        Assert.Null(state.cachedPlayerSession);
    }

    /// <summary>
    /// A ticket that is never placed leads to a second start request, and a ticket that fails leads
    /// to a stop request and back to the ready state.
    /// </summary>
    [Fact]
    public void AFailedTicketEndsTheSearchAndAStalledOneIsSentAgainAfterTheEleventhPoll()
    {
        using var host = CoreHost.Create();
        var service = new LocalHostedMatchService { DefaultCredentials = new HostedMatchCredentials(AccessKey, SecretKey), DescribesUntilPlaced = 1000 };
        var proxy = new GameLiftServerProxy(service);
        var state = new GameLiftNetState(DeviceId, true, new DeviceInfo(), new RecordingLogger());
        state.Init(proxy);
        var driver = new SceneObject("hosted match drive").AddComponent<HostedDrive>();
        driver.Proxy = proxy;
        driver.State = state;
        state.Login("");
        host.Step(2);
        state.LookForMatch(NetSettings.GameName, true, "m", "1.0", "", new PlayerPingRegionArray());

        // The search is sent again after its 11th poll (about 33 s of the machines' clock); the first poll comes
        // before the service has answered with the ticket, so it asks the service nothing.
        Assert.True(Pump.Until(() => service.Requests.OfType<StartMatchmakingRequest>().Count() == 2, () => host.Step(), 20));
        // Eleven polls minus the first, which had no ticket to ask about, leave ten describe
        // requests.
        Assert.Equal(10, service.Requests.OfType<DescribeMatchmakingRequest>().Count());
        Assert.InRange(state.timeSiceStartSeconds, 30f, 34f);

        // Changes the service while the repeated search is running, so that its next describe
        // answers can report the failure.
        service.DescribesUntilPlaced = 0;
        service.Outcome = MatchmakingTicketStatus.FAILED;
        Assert.True(Pump.Until(() => service.Requests.OfType<StopMatchmakingRequest>().Any(), () => host.Step(), 20));
        Assert.True(Pump.Until(() => state.GetClientMatchingState() == DeviceMatchingState.DMS_ReadyToLookForMatch, () => host.Step()));
    }

    /// <summary>
    /// Listeners are keyed by name, one for each. A throwing or missing listener is logged with the
    /// event's arguments and does not throw to the caller of TriggerEvent.
    /// </summary>
    [Fact]
    public void TheDispatcherRefusesADuplicateNameAndLogsAFailedOrUnknownCallWithItsArguments()
    {
        using var host = CoreHost.Create();
        var dispatcher = new Dispatcher();
        var calls = new List<string>();
        using var capture = Log.Capture();

        Assert.True(dispatcher.AddListener("open", a => calls.Add("first " + a.Length)));
        Assert.False(dispatcher.AddListener("open", a => calls.Add("second")));
        // Two arguments reach the listener as one array of length 2, hence the entry "first 2"
        // expected below.
        dispatcher.TriggerEvent("open", 1, "x");
        dispatcher.TriggerEvent("missing", 7, "y");
        Assert.True(dispatcher.AddListener("fail", _ => throw new InvalidOperationException("boom")));
        dispatcher.TriggerEvent("fail");
        dispatcher.RemoveListener("open");
        dispatcher.TriggerEvent("open");

        Assert.Equal(["first 2"], calls);
        Assert.Contains("Dispatcher::AddListener duplicate method name = open", capture.Messages);
        // Each argument is followed by a comma in the logged text, so 7 and "y" give "(7,y,)",
        // while a call without arguments gives "()".
        Assert.Contains("Dispatcher::TriggerEvent [missing](7,y,) had Exception:the method missing no listener.", capture.Messages);
        Assert.Contains("Dispatcher::TriggerEvent [fail]() had Exception:boom", capture.Messages);
        // After its removal a name is treated just like one that was never registered.
        Assert.Contains("Dispatcher::TriggerEvent [open]() had Exception:the method open no listener.", capture.Messages);
    }

    /// <summary>Pumps the hosted-match proxy and ticks its state once a frame, as a build selecting the variant would.</summary>
    private sealed class HostedDrive : Component
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent; frames before that skip the call.
        /// </summary>
        public GameLiftServerProxy? Proxy { get; set; }

        public GameLiftNetState? State { get; set; }

        /// <summary>
        /// The proxy gets an absolute time and the state a frame delta. The proxy goes first, so
        /// the state's tick sees what the early update has done.
        /// </summary>
        protected override void Update()
        {
            Proxy?.EarlyUpdate(Time.RealtimeSinceStartup);
            State?.Update(Time.UnscaledDeltaTime);
        }

        /// <summary>
        /// Service answers are taken in here, after this frame's Update, so the state's next tick
        /// is the first to run with them.
        /// </summary>
        protected override void LateUpdate() => Proxy?.LateUpdate();
    }

    /// <summary>
    /// Returns the given client whatever region or credentials are passed, so a login succeeds
    /// without any keys.
    /// </summary>
    private sealed class ScriptedService(IHostedMatchClient client) : IHostedMatchService
    {
        public HostedMatchCredentialStore CredentialStore { get; } = new();

        public IHostedMatchClient CreateClient(string region, HostedMatchCredentials? credentials) => client;
    }

    /// <summary>
    /// Answers each call at once with a completed task, which removes timing from the test.
    /// </summary>
    private sealed class TwoTicketClient : IHostedMatchClient
    {
        public Task<StartMatchmakingResponse> StartMatchmakingAsync(StartMatchmakingRequest request) =>
            Task.FromResult(new StartMatchmakingResponse { HttpStatusCode = HttpStatusCode.OK, MatchmakingTicket = new MatchmakingTicket { TicketId = "first" } });

        /// <summary>
        /// The first ticket matches the id handed out by the start call; the second belongs to no
        /// search this client was asked for.
        /// </summary>
        public Task<DescribeMatchmakingResponse> DescribeMatchmakingAsync(DescribeMatchmakingRequest request) =>
            Task.FromResult(new DescribeMatchmakingResponse
            {
                HttpStatusCode = HttpStatusCode.OK,
                TicketList = [new MatchmakingTicket { TicketId = "first" }, new MatchmakingTicket { TicketId = "second" }],
            });

        public Task<StopMatchmakingResponse> StopMatchmakingAsync(StopMatchmakingRequest request) =>
            Task.FromResult(new StopMatchmakingResponse { HttpStatusCode = HttpStatusCode.OK });

        public Task<DescribePlayerSessionsResponse> DescribePlayerSessionsAsync(DescribePlayerSessionsRequest request) =>
            Task.FromResult(new DescribePlayerSessionsResponse { HttpStatusCode = HttpStatusCode.OK });
    }
}
