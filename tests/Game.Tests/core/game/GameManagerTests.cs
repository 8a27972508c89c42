/*
 * Exercises GameManager inside a FlowHost, whose registry and scene road are scripted. A test
 * raises an event or notice, or calls a service directly, steps frames where the core defers its
 * work, and then checks the machine's state, the recorded messages or the log. The manager, run
 * time, facade and preferences are reached through statics, so the class joins the CoreStatics
 * collection, whose tests run one after another, and each test disposes its flow. ScriptedLogin
 * and UnknownDevice supply the login answers and machine details that the boot and net client
 * need.
 */
using Engine.Localization;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

/// <summary>The game manager's login events, notices and small services.</summary>
[Collection(CoreStatics.Name)]
public class GameManagerTests
{
    /// <summary>
    /// Builds a flow whose manager listens to a scripted net state. The order matters: the flow
    /// creates the manager and run time, the factory and device source must be set before the run
    /// time creates its net client, and the manager hooks up last. The caller owns the returned
    /// flow and must dispose it.
    /// </summary>
    private static (FlowHost Flow, FakeNetState Net) WithNetClient()
    {
        var flow = FlowHost.Create();
        var net = new FakeNetState();
        GameRunTime.NetClientFactory = new FakeNetClientFactory(net);
        GameRunTime.DeviceInfo = new UnknownDevice();
        flow.RunTime.InitNetClient();
        flow.Manager.InitNetClient();
        return (flow, net);
    }

    [Fact]
    public void TheNetClientsEventsDriveTheSceneRequestsTheMenuAndTheResets()
    {
        var (flow, net) = WithNetClient();
        using var _ = flow;
        Assert.Equal("Player", net.PlayerNameOverride);
        // A second call must not subscribe again: otherwise each event below would send its scene
        // request twice and the exact list would not match.
        flow.Manager.InitNetClient();

        net.StartReadyRoom();
        net.StartGame("mission_a");
        // No frame is stepped before this check, so both requests must leave within the event
        // handlers, with tokens 0 and 1 in the order they were asked for.
        Assert.Equal([("room", 0), ("mission_a", 1)], flow.Road.OfType<ChangeSceneReq>().Select(r => (r.changeToSceneAsset, r.sceneToken)));

        net.LoggedIn();
        // The menu arrives by a scene load that takes frames. The result of the wait is not
        // checked here; a menu that never came up would show in the next assertion.
        flow.Pipeline.StepUntil(() => SceneManager.ActiveScene?.Name == "menu");
        Assert.Equal("menu", flow.RunTime.activeSceneName);

        // The registry's reset reaches the game manager only once an avatar has logged in.
        net.StartLogin();
        // No avatar is set yet, so the fake registry journals the reset and stops there, leaving
        // the machine in None.
        Assert.Equal(GameState.None, flow.State);
        Facade.avatarInfo = new AvatarBaseInfo();
        flow.Registry!.RaiseSceneSection(1, "room");
        flow.StepUntil(GameState.CleaningUp);
        net.DisconnectFromScene();
        Assert.Equal(GameState.ResetingGame, flow.State);
        // Two entries, one from the login start and one from the disconnect. The first counts
        // although it never reached the manager, because the fake journals before it looks at the
        // avatar.
        Assert.Equal(2, flow.Registry.Journal.Count(j => j == "ResetToNewGame"));
    }

    [Fact]
    public void JoiningTheWaitingRoomAnnouncesItOnlyWhenThePlayersDriveTheMenus()
    {
        var (flow, net) = WithNetClient();
        using var _ = flow;
        var joined = 0;
        MessageBus.Subscribe(GameManager.MultiplayerGameJoinedMessage, _ => joined++);
        flow.RunTime.SetGameMode(GameModeFactory.LocalOperatorArcade());
        net.JoinedWaitingRoom();
        Assert.Equal(0, joined);
        flow.RunTime.SetGameMode(GameModeFactory.Simulation());
        net.JoinedWaitingRoom();
        // The section for the waiting room announces the join as well, so the total is two: one
        // from the net event under the simulation mode and one from here.
        flow.Registry!.RaiseSceneSection(1, "room");
        Assert.Equal(2, joined);
    }

    [Fact]
    public void LosingTheGameServerRestartsTheBootMachineFromItsGameModeStep()
    {
        var (flow, net) = WithNetClient();
        using var _ = flow;
        var loader = new SceneObject("Loader").AddComponent<LoadingAggregator>();
        // Connected is true from the outset, so the boot machine gets through its login step
        // without a network. The provider must be in place before StartLoading.
        LoadingAggregator.LoginSystemProvider = () => new ScriptedLogin { Connected = true };
        loader.StartLoading();
        Assert.True(flow.Pipeline.StepUntil(loader.CoreSystemLoaded, 30));
        net.DisconnectFromGameServer();
        // Checked without stepping a frame: the disconnect handler itself has to put the machine
        // back to this step.
        Assert.Equal(LoadingAggregator.LoadState.LS_Load_GameMode, loader.State);
    }

    [Fact]
    public void ADifficultyNoticeSetsTheDifficultyAndRaisesTheEventAndAShortOneIsSkipped()
    {
        using var flow = FlowHost.Create();
        var raised = new List<byte>();
        flow.Manager.onDifficultyChangeRPC += raised.Add;
        var notice = new ClientCustomNotice { customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty };
        // The difficulty travels as the first byte of meta; the notices further down leave meta
        // empty, which makes them too short.
        notice.meta.Add(3);
        flow.Registry!.RaiseCustomNotice(notice);
        Assert.Equal(3, flow.RunTime.sceneSettings.difficulty);
        Assert.Equal([(byte)3], raised);

        using var log = Log.Capture();
        flow.Registry.RaiseCustomNotice(new ClientCustomNotice { customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty });
        flow.Registry.RaiseCustomNotice(new ClientCustomNotice { customID = (byte)CLIENT_CUSTOM_COMMAND.PlayAudio });
        Assert.Single(raised);
        // One warning for each of the two empty notices, the difficulty and the sound. The event
        // count stays at one, so a skipped notice raises nothing.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("skipped")));
    }

    [Fact]
    public void ASoundNoticePlaysTheSoundOfItsId()
    {
        using var flow = FlowHost.Create();
        using var log = Log.Capture();
        var notice = new ClientCustomNotice { customID = (byte)CLIENT_CUSTOM_COMMAND.PlayAudio };
        byte[]? text = null;
        var n = BaseProtoObject.encodeString(ref text, 0, "vo_welcome");
        // The encoder allocates the buffer and returns the length used, so n goes along to keep
        // any spare bytes at the end out of the notice.
        notice.meta.AddRange(text, n);
        flow.Registry!.RaiseCustomNotice(notice);

        // No sound of that id is loaded here, so the player says it was asked for it.
        Assert.Contains("Sound 'vo_welcome' is not loaded; it is not played.", log.Messages);
    }

    [Fact]
    public void ASectionTakesItsSettingsAndUnderTheOperatorMenuItsLanguage()
    {
        using var flow = FlowHost.Create();
        flow.RunTime.SetGameMode(GameModeFactory.LocalOperatorArcade());
        var section = new SceneSection { sceneToken = 1, sceneAssetName = "room" };
        // Language 2 selects simplified Chinese and, further down, 1 selects English. An
        // ammo_setting of 2 is what GetUnlimitedBullet reports as true.
        section.sceneSettings.language = 2;
        section.sceneSettings.ammo_setting = 2;
        flow.Manager.OnSceneNotice(section);
        Assert.Equal(GameManager.ChineseSimplified, Localization.CurrentLanguage);
        Assert.True(flow.RunTime.GetUnlimitedBullet());

        // The same section goes in again with its token still 1, so settings must be taken from a
        // repeated section too, not only when the token changes.
        section.sceneSettings.language = 1;
        flow.Manager.OnSceneNotice(section);
        Assert.Equal("English", Localization.CurrentLanguage);
    }

    [Fact]
    public void UnderAutoLoadLevelSectionsAreNotFollowedAndTheSpawnersAreForgotten()
    {
        using var flow = FlowHost.Create();
        flow.Manager.startOptions.AutoLoadLevel = true;
        flow.Manager.RegisterSpawner(new Spawner());
        flow.Registry!.RaiseSceneSection(1, "room");
        // Five frames give the machine time to react, so staying in None shows that the section
        // was ignored and not merely still waiting.
        flow.Step(5);
        Assert.Equal(GameState.None, flow.State);
        Assert.Empty(flow.Manager.allSpawnerList);
        Assert.Equal(string.Empty, flow.Manager._pendingSceneChangeName);
    }

    [Fact]
    public void DisablingTheSpawnersSkipsThoseThatAreGone()
    {
        using var flow = FlowHost.Create();
        var alive = new Spawner();
        var gone = new Spawner { Exists = false };
        flow.Manager.RegisterSpawner(alive);
        flow.Manager.RegisterSpawner(gone);
        flow.Manager.DisableAllSpawner_RPC();
        Assert.Equal((false, 1), (alive.enableSpawning, alive.Kills));
        // The gone spawner is still registered but must not be touched at all: its flag stays true
        // and its kill count stays 0.
        Assert.Equal((true, 0), (gone.enableSpawning, gone.Kills));
    }

    [Fact]
    public void TaskFlagsNeedEveryPlayersAvatarAndTheDifficultyNamesSkipTheirFirst()
    {
        using var flow = FlowHost.Create();
        var peer = flow.AddPeer(2222, 0, GameState.None, withAvatar: false);
        flow.Manager.MarkTaskComplete_LocalPlayer("boss");
        Assert.True(flow.Manager.LocalPlayer_TaskComplete("boss"));
        // The peer has a shell but no avatar to hold a task flag, so the answer is false although
        // the local player is done. Once it has an avatar with the flag, the answer turns true.
        Assert.False(flow.Manager.AllPlayerTaskComplete("boss"));
        peer.PlayerControlledProp = new FakeAvatar(5) { Tasks = { "boss" } };
        Assert.True(flow.Manager.AllPlayerTaskComplete("boss"));
        Assert.Equal(2, flow.Manager.GetPlayerCount());

        Localization.Table.SetTranslation("English", "D1", "Easy");
        flow.Manager.optionsLocalized.AddRange(["D0", "D1", "D2"]);
        // D0 is left out as the first entry, D1 has a translation, and D2 has none and comes back
        // as its own key.
        Assert.Equal(["Easy", "D2"], flow.Manager.GetDifficultyOptions(skipFirst: true));
    }

    [Fact]
    public void FourSlowMotionStepsAndThreeShadowStepsComeBackToWhereTheyStarted()
    {
        using var flow = FlowHost.Create();
        var shadows = RenderSettings.Shadows;
        var scales = new List<(float, float)>();
        for (var i = 0; i < 4; i++)
        {
            flow.Manager.SlowMotoggle();
            scales.Add((Time.TimeScale, Time.FixedDeltaTime));
        }

        // The fixed step shrinks with the time scale, always 0.02 times it: 0.5 gives 0.01 and
        // 0.25 gives 0.005. That keeps the number of fixed steps per real second the same, and the
        // fourth toggle returns to full speed.
        Assert.Equal([(0.5f, 0.01f), (0.25f, 0.005f), (0.01f, 0.0002f), (1f, 0.02f)], scales);
        for (var i = 0; i < 3; i++)
        {
            flow.Manager.ToggleShadow();
        }

        // Compared with the value read at the start, because the setting is static and the test
        // need not assume which of the three it begins on.
        Assert.Equal(shadows, RenderSettings.Shadows);
    }

    [Fact]
    public void TheDataInterfaceAnswersFromTheMachineTheRegistryAndThePreferences()
    {
        using var flow = FlowHost.Create();
        IGameManager data = flow.Manager;
        Assert.Same(data, flow.RunTime.gameDataProvider);
        // Without a stored preference the slot is -1, and setting the key below takes effect at
        // the next call.
        Assert.Equal(-1, data.GetLocalPlayerStartingSlot());
        Preferences.SetInt(GameManager.k_FixedPlayerSlot, 3);
        Assert.Equal(3, data.GetLocalPlayerStartingSlot());
        flow.Registry!.SyncedTimeSinceGameStart = 12.5f;
        Assert.Equal(12.5f, data.TimeSinceGameStart());
        // Only the local player's shell is registered in this flow, hence one player.
        Assert.Equal(1, data.GetPlayerCountForDifficulty());
        Assert.Equal(1f, data.TimeLineSyncMultiplier(3f));
        // Joined with or, so the assertion holds only if all three flags are false, as they should
        // be while the machine is still in None.
        Assert.False(data.GameStarted || data.WaitingToStart || data.CanRegisterPreplacedProp);
    }

    private sealed class Spawner : INetSpawner
    {
        public bool Exists { get; set; } = true;

        public bool enableSpawning { get; set; } = true;

        public int Kills { get; private set; }

        /// <summary>
        /// Counts the call and leaves enableSpawning alone, so a test can tell whether the manager
        /// did both: switch the spawner off and kill what it had spawned.
        /// </summary>
        public void KillAllExisting() => Kills++;
    }
}

/// <summary>A login system whose answers the test sets, counting the calls.</summary>
public sealed class ScriptedLogin : ILoginSystem
{
    /// <summary>
    /// Independent of Disconnected, and both start false: a login that is neither connected nor
    /// reported as lost until the test says so.
    /// </summary>
    public bool Connected { get; set; }

    public bool Disconnected { get; set; }

    /// <summary>
    /// Holds the real time of each call, so a test can check the spacing of attempts as well as
    /// their number.
    /// </summary>
    public List<float> Starts { get; } = [];

    public List<float> Retries { get; } = [];

    public void OnLoadNetworkConnection() => Starts.Add(Time.RealtimeSinceStartup);

    public void OnLoadNetworkConnectionRetry() => Retries.Add(Time.RealtimeSinceStartup);

    public bool IsDisconnectedFromGameServer() => Disconnected;

    public bool IsConnectedToGameServer() => Connected;
}

/// <summary>A machine that tells nothing about itself.</summary>
public sealed class UnknownDevice : IDeviceInfoSource
{
    /// <summary>
    /// Every value here is fixed, so the device details handed to the net client do not depend on
    /// the machine running the tests.
    /// </summary>
    public float BatteryLevel => 0.5f;

    public string BatteryStatus => "Unknown";

    public string DeviceModel => "Unknown";

    public string DeviceName => "Unknown";

    public string DeviceType => "Desktop";

    public string GraphicsDeviceName => "Unknown";

    public string GraphicsDeviceType => "Unknown";

    public string GraphicsDeviceVendor => "Unknown";

    public string GraphicsDeviceVersion => "Unknown";

    public int GraphicsMemorySize => 0;

    public string OperatingSystem => "Linux";

    public string OperatingSystemFamily => "Linux";

    public int ProcessorCount => 8;

    public int ProcessorFrequency => 0;

    public string ProcessorType => "Unknown";

    public int SystemMemorySize => 24576;

    public string HeadsetModel => "Unknown";

    public string DeviceUniqueIdentifier => "0123456789abcdef0123456789abcdef";
}
