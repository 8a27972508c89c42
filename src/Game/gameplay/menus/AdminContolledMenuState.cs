using Engine.Assets;
using Engine.Audio;
using Engine.Runtime;
using Engine.StateMachines;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The menu side of one headset in an operator-run arcade: a declared machine that follows the device-matching
/// state the client net state reports (unassigned, assigned to a group waiting to start, playing), shows the menus
/// of an assigned headset, takes the operator's start command (<see cref="Ready"/>: the lobby relays it through
/// <see cref="ServerProxy.OperatorMenu"/>, where this component installs itself while it lives), loads the
/// mission's menu scene, runs the start countdown with its spoken cues (a second machine) while the players pick
/// their weapons, and on leaving the countdown asks the client net state to start the game. Each state it enters
/// is logged ("Operator menu: ACMS_Readying"), and each new whole second of the countdown.
/// <para>
/// At most one lives: the first keeps its object (and the menus under it) across scene loads, since the headset
/// moves from the menu into the waiting room and the mission while the machine runs; a later one, as when its menu
/// scene loads again, destroys its own object. <see cref="Instance"/> is that one, or none — it never makes one.
/// Main thread only; the machines move in the per-frame step, in entry actions and in <see cref="Ready"/>.
/// </para>
/// </summary>
[ContentType]
public sealed partial class AdminContolledMenuState : Component, IOperatorMenu
{
    /// <summary>The task the countdown marks for the local player when it reaches zero.</summary>
    public const string CountDownDoneTask = "CountDownDone";

    /// <summary>The task the weapon carousel marks; once every player has it the countdown is shortened to 3 s.</summary>
    public const string WeaponSelectedTask = "weapon_selected";

    /// <summary>The cue played when every player has counted down.</summary>
    public const string GetReadyAudio = "menu_ui_get_ready";

    /// <summary>The interface layer the operator menu shows and hides ("ShowAllUIControls", "HideAllUIControls").</summary>
    public const int UILayer = 3;

    /// <summary>The countdown the operator's start gives when it names none.</summary>
    public const float DefaultCountDown = 10f;

    private static readonly object BoxedLayer = UILayer;
    private static AdminContolledMenuState? instance;

    private readonly MenuByScene defaultMenu = new();
    private StateMachine<AdminControlledMenuState, Trigger> machine = null!;
    private StateMachine<SpeechState, SpeechTrigger> speech = null!;
    private RoutineHandle bootRoutine;
    private int shownSeconds = int.MinValue;
    private string shownText = string.Empty;
    private bool registered;

    /// <summary>The menu machine's triggers.</summary>
    public enum Trigger
    {
        Bootup = 0,
        Unassigned = 1,
        Assigned = 2,
        LoadMenuScene = 3,
        Ready = 4,
        Go = 5,
        Playing = 6,
    }

    /// <summary>The countdown voice's states.</summary>
    public enum SpeechState
    {
        None = 0,
        SelectWeapon = 1,
        Three = 2,
        Two = 3,
        One = 4,
    }

    /// <summary>The countdown voice's triggers.</summary>
    public enum SpeechTrigger
    {
        SelectWep = 0,
        three = 1,
        Two = 2,
        One = 3,
        Reset = 4,
    }

    /// <summary>The live machine, or none; asking never makes one.</summary>
    public static AdminContolledMenuState? Instance => instance is { IsDestroyed: false } current ? current : null;

    /// <summary>The running load of the mission's menu scene.</summary>
    [ContentIgnore]
    public RoutineHandle loadSceneHandle { get; private set; }

    /// <summary>The menus shown while the headset is assigned (appear animations where they carry one).</summary>
    public List<SceneObject> GameAssignedStateMenus = [];

    /// <summary>The per-mission entries, in the order <see cref="FindActiveMenu"/> tries them.</summary>
    public List<MenuByScene> menuscenes = [];

    /// <summary>The entry chosen by the last accepted start command.</summary>
    [ContentIgnore]
    public MenuByScene? activeMenuScene { get; private set; }

    /// <summary>The sound id of the menu music; empty for none.</summary>
    public string menuMusicAudioID = string.Empty;

    /// <summary>Boots the machine when the component is enabled.</summary>
    public bool openMenuOnStart;

    /// <summary>Boots the machine and starts the selected mission by itself once assigned.</summary>
    public bool autoStart;

    /// <summary>Receives the countdown text (the remaining whole seconds, rounded up) each frame of the countdown.</summary>
    [ContentIgnore]
    public UIEvent<string> countDownEvent { get; } = new();

    /// <summary>Receives the fraction of the current second (the remaining seconds minus their floor) each frame of the countdown.</summary>
    [ContentIgnore]
    public UIEvent<float> countDownSecEvent { get; } = new();

    /// <summary>The remaining countdown, in seconds of game time.</summary>
    public float gameStartCountDown = DefaultCountDown;

    /// <summary>The mission scene of the last accepted start command.</summary>
    [ContentIgnore]
    public string? sceneNameToStart { get; private set; }

    /// <summary>The menu music while it plays.</summary>
    [ContentIgnore]
    public SoundHandle backgroundMusic { get; private set; }

    /// <summary>Whether the countdown was shortened for the players' chosen weapons in this countdown.</summary>
    [ContentIgnore]
    public bool DoneCheckingAllPlayerSelectedWeapon { get; private set; }

    /// <summary>The menu machine's state.</summary>
    [ContentIgnore]
    public AdminControlledMenuState State => machine.State;

    /// <summary>The countdown voice's state.</summary>
    [ContentIgnore]
    public SpeechState Speech => speech.State;

    /// <summary>
    /// Where the machine reads the device-matching state; the run time's client net state (none: <c>DMS_None</c>)
    /// unless set. Tests script it.
    /// </summary>
    [ContentIgnore]
    public Func<DeviceMatchingState>? MatchingState { get; set; }

    /// <summary>
    /// The start command: validated first, so that only an assigned headset takes the scene, its menu entry (a
    /// default one when no entry lists the scene) and the countdown; the mission's themed assets then start loading
    /// and the machine moves on to load the mission's menu. An empty scene name is ignored; a command while the
    /// mission's menu loads changes nothing; in any other state the machine refuses it (logged) and nothing changes.
    /// </summary>
    public void Ready(float startGameInSecond, string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            return;
        }

        if (machine.State != AdminControlledMenuState.ACMS_Assigned)
        {
            Engine.Logging.Log.Info($"Operator menu: a start of '{sceneName}' in {machine.State} leaves the stored start as it was.");
            machine.Fire(Trigger.LoadMenuScene);
            return;
        }

        sceneNameToStart = sceneName;
        activeMenuScene = FindActiveMenu(sceneName) ?? defaultMenu;
        if (AssetTheme.HasInstance && AssetTheme.Instance is { } theme)
        {
            theme.LoadSceneAsset(activeMenuScene.menuSceneToLoad);
            theme.LoadSceneAsset(sceneName);
        }

        gameStartCountDown = float.IsFinite(startGameInSecond) ? startGameInSecond : 0f;
        Engine.Logging.Log.Info($"Operator menu: start of '{sceneName}' in {gameStartCountDown:0.##} s.");
        machine.Fire(Trigger.LoadMenuScene);
    }

    /// <summary>Fires <see cref="Trigger.Bootup"/>.</summary>
    public void BootUpMenu() => machine.Fire(Trigger.Bootup);

    /// <summary>The first entry whose scene list holds the scene name (exact text), or none.</summary>
    public MenuByScene? FindActiveMenu(string sceneName)
    {
        foreach (var entry in menuscenes)
        {
            if (entry?.sceneNameAnyMatchList is { } names && names.Contains(sceneName, StringComparer.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// For each object in order: with an animated interface panel its appear (on) or disappear (off) animation
    /// starts; without one the object is activated or deactivated. Destroyed objects (a scene that unloaded) are
    /// passed over.
    /// </summary>
    public static void ChangeMenuVisible(List<SceneObject>? objects, bool on)
    {
        if (objects is null)
        {
            return;
        }

        foreach (var ui in objects)
        {
            if (ui is null || ui.IsDestroyed)
            {
                continue;
            }

            if (ui.GetComponent<UIAnimation>() is { } animation)
            {
                if (on)
                {
                    animation.PlayAppear();
                }
                else
                {
                    animation.PlayDisappear();
                }
            }
            else
            {
                ui.SetActive(on);
            }
        }
    }

    void IOperatorMenu.Ready(float secondsUntilStart, string sceneName) => Ready(secondsUntilStart, sceneName);

    protected override void Awake()
    {
        if (Instance is { } first && !ReferenceEquals(first, this))
        {
            // The menu scene came again: the machine of the first keeps running, with its menus.
            Engine.Logging.Log.Info($"Operator menu: '{first.Name}' runs already; this one's object '{Name}' is removed.");
            Destroy(SceneObject);
            BuildMachines();
            return;
        }

        instance = this;
        registered = true;
        ServerProxy.OperatorMenu = this;
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        if (Application.IsPlaying)
        {
            SceneObject.DontDestroyOnLoad();
        }

        BuildMachines();
    }

    protected override void OnEnable()
    {
        if (registered && (openMenuOnStart || autoStart))
        {
            bootRoutine = Routines.RunSingleton(AutoBootUpMenu(), bootRoutine, SingletonMode.Abort, this);
        }
    }

    protected override void OnDestroy()
    {
        if (!registered)
        {
            return;
        }

        registered = false;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        if (ReferenceEquals(ServerProxy.OperatorMenu, this))
        {
            ServerProxy.OperatorMenu = null;
        }

        backgroundMusic.Destroy();
    }

    protected override void Update()
    {
        if (!registered)
        {
            return;
        }

        MenuStep(CurrentMatchingState());
        SpeechStep();
    }

    /// <summary>Boots, then with auto-start starts the selected mission as soon as the headset is assigned.</summary>
    private IEnumerator<Wait> AutoBootUpMenu()
    {
        BootUpMenu();
        var runTime = GameRunTime.Registered;
        if (!autoStart || runTime is null || string.IsNullOrEmpty(runTime.selectedMission.sceneToLoad))
        {
            yield break;
        }

        while (machine.State != AdminControlledMenuState.ACMS_Assigned)
        {
            yield return Wait.NextFrame;
        }

        Ready(gameStartCountDown, runTime.selectedMission.sceneToLoad);
    }

    private DeviceMatchingState CurrentMatchingState()
    {
        if (MatchingState is { } scripted)
        {
            return scripted();
        }

        return GameRunTime.Registered?.clientNetState is BaseNetState state ? state.GetClientMatchingState() : DeviceMatchingState.DMS_None;
    }

    private static void SendUIMessage(string type) => Engine.Messaging.MessageBus.Send(type, BoxedLayer);
}
