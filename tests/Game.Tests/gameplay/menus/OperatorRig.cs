using Engine.Audio;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.Protocol;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The operator menu's fixture: a game manager over a scripted registry with two players with avatars (the local
/// one, entity 1, and entity 2), a client net state whose starts are recorded, the countdown cues and the menu music
/// as loaded sounds on the null player, and one machine whose device-matching state the test scripts.
/// </summary>
internal sealed class OperatorRig : IDisposable
{
    public static readonly string[] Cues =
    [
        "menu_ui_selectyourweapon_English", "menu_ui_three_English", "menu_ui_two_English", "menu_ui_one_English",
        "menu_ui_get_ready_English", "menu_music",
    ];

    private OperatorRig(Action<AdminContolledMenuState>? configure)
    {
        Core = CoreHost.Create();
        GameRunTime.Registry = Registry;
        Local = (FakeAvatar)Registry.AddShell(1).PlayerControlledProp!;
        Other = (FakeAvatar)Registry.AddShell(2).PlayerControlledProp!;
        Facade.myShell = 1;
        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        Sounds = new SoundRig(Core.Loop, Cues);
        Net = new BaseNetState("device", false, new DeviceInfo(), new RecordingLogger());
        Net.OnStartGame += scene => Started.Add(scene);
        GameRunTime.NetClientFactory = new Factory(Net);
        GameRunTime.DeviceInfo = new DeviceInformation();
        GameRunTime.Instance!.InitNetClient();

        var holder = new SceneObject("Operator Menu");
        holder.SetActive(false);
        Menu = holder.AddComponent<AdminContolledMenuState>();
        Menu.openMenuOnStart = true;
        Menu.MatchingState = () => Dms;
        configure?.Invoke(Menu);
        holder.SetActive(true);
    }

    public CoreHost Core { get; }

    public FakeRegistry Registry { get; } = new();

    public GameManager Manager { get; }

    public SoundRig Sounds { get; }

    public FakeAvatar Local { get; }

    public FakeAvatar Other { get; }

    public BaseNetState Net { get; }

    public AdminContolledMenuState Menu { get; }

    /// <summary>The scenes the client net state was asked to start, in order.</summary>
    public List<string> Started { get; } = [];

    /// <summary>The device-matching state the machine reads each frame.</summary>
    public DeviceMatchingState Dms { get; set; } = DeviceMatchingState.DMS_None;

    public static OperatorRig Create(Action<AdminContolledMenuState>? configure = null) => new(configure);

    /// <summary>A rig whose machine has booted and, waiting to start, is assigned.</summary>
    public static OperatorRig Assigned(Action<AdminContolledMenuState>? configure = null)
    {
        var rig = Create(configure);
        rig.Dms = DeviceMatchingState.DMS_WaitingToStart;
        rig.Step(3);
        Assert.Equal(AdminControlledMenuState.ACMS_Assigned, rig.Menu.State);
        rig.Sounds.Player.ClearCalls();
        return rig;
    }

    /// <summary>The ids of the sounds played since the calls were last cleared, in order.</summary>
    public IReadOnlyList<string> Played() =>
        Sounds.Player.Calls.Where(c => c.Kind is AudioCallKind.Play or AudioCallKind.StartVoice).Select(c => c.Id!).ToArray();

    public void MarkOther(string task) => Other.MarkTaskComplete_NET(task);

    public int Step(int frames = 1) => Core.Step(frames);

    public void Dispose()
    {
        Sounds.Dispose();
        Core.Dispose();
    }

    private sealed class Factory(BaseNetState state) : INetClientFactory
    {
        public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger) => state;
    }
}
