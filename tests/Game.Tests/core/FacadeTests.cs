/*
 * Checks the Facade's life from start to quit: building its persistent object, raising its load
 * events on the first frame, keeping singletons, writing leveled log lines and forwarding errors
 * to the game server. Most tests open a CoreHost, plug probes into the static properties, call
 * Init, and then step a frame where the behaviour depends on one. SimulationProbe and SenderProbe
 * record what the Facade calls on them. Since the Facade's state is static, these tests rely on
 * the reset that CoreHost performs and cannot run in parallel.
 */
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class FacadeTests
{
    [Fact]
    public void InitBuildsThePersistentObjectAndTheFirstFrameRaisesBothEventsInOrder()
    {
        using var core = CoreHost.Create();
        var simulation = new SimulationProbe();
        Facade.Simulation = simulation;
        var calls = new List<string>();
        Facade.OnFacadeLoaded += () => calls.Add("game manager");
        Facade.OnFacadeLoaded += () => calls.Add("registry");
        Facade.OnFacadeLoaded_2 += () => calls.Add("offline manager");

        // Capturing has to begin before Init, as its first line is written during that call.
        using var log = Log.Capture();
        Facade.Init();
        Assert.True(simulation.HashedPositionOff);
        var facadeObject = Facade.GetSingleton<GameOption>()!.SceneObject;
        Assert.Equal("Quillfrost.Facade", facadeObject.Name);
        Assert.True(facadeObject.Scene.IsPersistent);
        Assert.NotNull(facadeObject.GetComponent<Facade>());
        // Init only builds the object. The events wait for the first frame, which leaves
        // subscribers time to register after Init.
        Assert.Empty(calls);

        core.Step();
        Assert.Equal(["game manager", "registry", "offline manager"], calls);
        Assert.Equal(
            ["Quillfrost.Facade Init ver 0.0.0", "Quillfrost.Facade Awake", "Quillfrost.Facade Start"],
            log.Messages.Where(m => m.StartsWith("Quillfrost.Facade", StringComparison.Ordinal)));

        // Later frames raise neither event again.
        core.Step(3);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void AFailingSubscriberEndsItsEventsRunButNotTheSecondEvent()
    {
        using var core = CoreHost.Create();
        var calls = new List<string>();
        Facade.OnFacadeLoaded += () => calls.Add("first");
        // An exception stops the remaining handlers of the same event, so "after the failure" is
        // missing from the calls. The second event is raised separately and still runs.
        Facade.OnFacadeLoaded += () => throw new InvalidOperationException("product not found");
        Facade.OnFacadeLoaded += () => calls.Add("after the failure");
        Facade.OnFacadeLoaded_2 += () => calls.Add("second event");
        using var log = Log.Capture();
        Facade.Init();
        core.Step();

        Assert.Equal(["first", "second event"], calls);
        Assert.True(log.Contains(LogLevel.Exception, "product not found"));
    }

    [Fact]
    public void ASecondInitLogsTheDuplicateCallEmptiesTheRegistryAndBuildsNothing()
    {
        using var core = CoreHost.Create();
        Facade.Init();
        Assert.NotNull(Facade.GetSingleton("GameOption"));
        using var log = Log.Capture();
        Facade.Init();

        Assert.True(log.Contains(LogLevel.Error, "Quillfrost.Facade Init Error. Duplicate Call"));
        // The registry is emptied even though the call is rejected as a duplicate, while the
        // existing Facade object stays in the scene. Callers can therefore no longer look up
        // singletons after a second Init.
        Assert.Null(Facade.GetSingleton("GameOption"));
        var facades = new List<Facade>();
        SceneObject.FindObjectsOfType(facades);
        Assert.Single(facades);
    }

    [Fact]
    public void AddSingletonAnswersTheRegisteredComponentAndAddsNoSecond()
    {
        using var core = CoreHost.Create();
        // Before Init there is no object to carry the component, so the answer is null and nothing
        // is registered.
        Assert.Null(Facade.AddSingleton<Service>());
        Assert.Null(Facade.GetSingleton("Service"));

        Facade.Init();
        var first = Facade.AddSingleton<Service>();
        Assert.NotNull(first);
        Assert.Same(first, Facade.AddSingleton<Service>());
        Assert.Same(first, Facade.GetSingleton<Service>());
        Assert.Same(first, Facade.GetSingleton("Service"));
        Assert.Single(first.SceneObject.Components.OfType<Service>());

        using var log = Log.Capture();
        Facade.RemoveSingleton("Service");
        Assert.True(log.Contains(LogLevel.Warning, "Quillfrost.Facade Remove Script Service"));
        // The name is gone from the registry at once, while the component's destruction is checked
        // after a frame.
        Assert.Null(Facade.GetSingleton("Service"));
        core.Step();
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// Pairs each level with the severity it is written at in play. Null means that no line is
    /// written, which holds for values on both sides of the range 0 to 2.
    /// </summary>
    public static TheoryData<int, LogLevel?> PlayLevels => new()
    {
        { 0, LogLevel.Info },
        { 1, LogLevel.Warning },
        { 2, LogLevel.Error },
        { 3, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(PlayLevels))]
    public void LogErrorInPlayWritesByLevel(int level, LogLevel? written)
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        Facade.LogError(level, "leveled line");
        var lines = log.Entries.Where(e => e.Message == "leveled line").ToArray();
        if (written is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Equal(written, Assert.Single(lines).Level);
        }
    }

    /// <summary>
    /// Level 3 writes nothing in play but gives a warning here, so the level plays no part outside
    /// play.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void LogErrorOutsidePlayWritesAWarningWhateverTheLevel(int level)
    {
        // No engine loop runs on this thread, so the application is not playing.
        CoreHost.ResetStatics();
        // The statics are reset directly because creating a CoreHost would start an engine loop
        // and make the application count as playing.
        using var log = Log.Capture();
        Facade.LogError(level, "outside play");
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Entries, e => e.Message == "outside play").Level);
    }

    [Fact]
    public void AtMostTenErrorsAreForwardedAndOnlyWhileConnected()
    {
        using var core = CoreHost.Create();
        var sender = new SenderProbe { ConnectedToGame = false };
        Facade.GameServerLog = sender;
        Facade.Init();

        Log.Error("while disconnected");
        Assert.Empty(sender.Sent);
        // An error that is not sent for lack of a connection does not use up the limit of ten.
        Assert.Equal(0, Facade.loggedToServerCounter);

        sender.ConnectedToGame = true;
        Log.Warning("a warning");
        Log.Info("a line");
        Assert.Empty(sender.Sent);

        // Eleven errors are one more than the limit: "error 10" is the last one sent, and "error
        // 11" is dropped.
        for (var i = 1; i <= 11; i++)
        {
            Log.Error("error " + i);
        }

        Assert.Equal(10, sender.Sent.Count);
        Assert.Equal("error 1", sender.Sent[0].Message);
        Assert.Equal("Error", sender.Sent[0].Type);
        // The stack names this test method, so it is the stack of the code that logged the error.
        Assert.Contains(nameof(AtMostTenErrorsAreForwardedAndOnlyWhileConnected), sender.Sent[0].Stack, StringComparison.Ordinal);
        Assert.Equal("error 10", sender.Sent[^1].Message);
        Assert.Equal(10, Facade.loggedToServerCounter);
    }

    [Fact]
    public void ExceptionsAreForwardedWithTheirTypeName()
    {
        using var core = CoreHost.Create();
        var sender = new SenderProbe();
        Facade.GameServerLog = sender;
        Facade.Init();
        Log.Exception(new InvalidOperationException("boom"));
        var sent = Assert.Single(sender.Sent);
        Assert.Equal("Exception", sent.Type);
        Assert.Contains("boom", sent.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnErrorRaisedWhileForwardingIsNotForwardedAndAFailingSendNeverThrows()
    {
        using var core = CoreHost.Create();
        // The probe logs an error from inside the send. Forwarding that one as well would re-enter
        // the send, with each call raising the next.
        var sender = new SenderProbe { OnSend = () => Log.Error("raised inside the send") };
        Facade.GameServerLog = sender;
        Facade.Init();
        Log.Error("outer");
        Assert.Equal(["outer"], sender.Sent.Select(s => s.Message));
        Assert.Equal(1, Facade.loggedToServerCounter);

        sender.OnSend = () => throw new IOException("socket gone");
        using var log = Log.Capture();
        Log.Error("second");
        // The attempt counts even though the send threw. The failure itself is logged as a
        // warning, a level that is not forwarded, so it cannot start another send.
        Assert.Equal(2, Facade.loggedToServerCounter);
        Assert.True(log.Contains(LogLevel.Warning, "socket gone"));
    }

    [Fact]
    public void ErrorsOfOtherThreadsAreNotForwarded()
    {
        using var core = CoreHost.Create();
        var sender = new SenderProbe();
        Facade.GameServerLog = sender;
        Facade.Init();
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        worker.Join();
        // The extra frame shows that the worker's error was not merely queued for the main thread.
        core.Step();
        Assert.Empty(sender.Sent);
    }

    [Fact]
    public void TheQuitRequestLogsAndSetsBothFlags()
    {
        using var core = CoreHost.Create();
        Facade.Init();
        // Both Init methods run twice on purpose: the quit line must still be logged once, so a
        // repeated Init may not add a second quit handler.
        Facade.Init();
        AppQuittingTracker.Init();
        AppQuittingTracker.Init();
        using var log = Log.Capture();
        Application.Quit();
        // The flags are checked after a frame, once the loop has handled the quit request.
        core.Step();

        Assert.True(core.Loop.HasQuit);
        Assert.True(Facade.AppQuiting);
        Assert.True(Facade.AppQuitting);
        Assert.True(AppQuittingTracker.AppQuiting);
        Assert.Equal(1, log.Messages.Count(m => m == "Player quitting."));
        Assert.Contains("Quillfrost.Facade Quit", log.Messages);
    }

    [Fact]
    public void InitVariablesRestoresTheValuesAtLoad()
    {
        // Sets values that differ from the defaults, so the checks below can pass only if
        // InitVariables writes them back. No host is needed, and the call also leaves the statics
        // reset for the next test.
        Facade.myShell = 7;
        Facade.myShellString = "7";
        Facade.NetworkUpdateRateSec = 1f;
        Facade.FullRemotePuppetSimulation = false;
        Facade.loggedToServerCounter = 10;
        Facade.OnFacadeLoaded += () => { };
        Facade.InitVariables();

        Assert.Equal(0, Facade.myShell);
        Assert.Equal("0", Facade.myShellString);
        Assert.Equal(0.0222f, Facade.NetworkUpdateRateSec);
        Assert.Equal(0.0222f, Facade.PuppetNetworkUpdateRate);
        Assert.Equal(0.01667f, Facade.BossNetworkUpdateRate);
        Assert.True(Facade.FullRemotePuppetSimulation);
        Assert.Equal(0, Facade.loggedToServerCounter);
    }

    /// <summary>
    /// Its type name serves as the key in the registry, which is why the test looks it up as
    /// "Service".
    /// </summary>
    private sealed class Service : Component
    {
    }

    private sealed class SimulationProbe : ISimulationStartup
    {
        public bool HashedPositionOff { get; private set; }

        public void CreateWorld()
        {
        }

        public void DisableHashedPositionSystem() => HashedPositionOff = true;
    }

    /// <summary>
    /// Records what is forwarded and starts out connected, so tests that do not care about the
    /// connection need not set it.
    /// </summary>
    private sealed class SenderProbe : IGameServerLogSender
    {
        public bool ConnectedToGame { get; set; } = true;

        public Action? OnSend { get; set; }

        public List<(string Message, string Stack, string Type)> Sent { get; } = [];

        public void SendLogToGameServer(string message, string callstack, string type)
        {
            // Recording comes before the callback, so a message is kept even when OnSend throws or
            // logs.
            Sent.Add((message, callstack, type));
            OnSend?.Invoke();
        }
    }
}
