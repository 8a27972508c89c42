using System.Globalization;
using Engine.Assets;
using Engine.Localization;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The operator's console on the headset's own admin menu, for a headset that no lobby drives (offline) or for a
/// local trial: a drop-down of the product's missions, a slider for the countdown's seconds and a start button,
/// which gives the chosen mission and seconds to the operator menu's <see cref="AdminContolledMenuState.Ready"/> as
/// the lobby's relay of the operator's start would. The relayed start finds the headsets in the waiting room, where
/// each player has an avatar to mark its countdown on; a headset offline still in the admin menu has none, so the
/// start first takes it into the waiting room (on the in-process scene server) and gives the start once its avatar
/// is there and the room has started. Main thread.
/// </summary>
[ContentType]
public sealed class OperatorConsole : Component
{
    /// <summary>Real seconds the start waits for the waiting room before it gives up (logged).</summary>
    public const float WaitingRoomPatience = 60f;

    private static RoutineHandle pendingStart;
    private readonly List<MissionDataDisplay> missions = [];

    /// <summary>The missions to choose from (the product's campaign missions).</summary>
    public UIDropdown? missionDropDown;

    /// <summary>The countdown's seconds, from <see cref="minimumSeconds"/> at the left to <see cref="maximumSeconds"/> at the right.</summary>
    public UISlider? countDownSlider;

    /// <summary>Shows the countdown's seconds.</summary>
    public OverlayText? countDownLabel;

    /// <summary>Gives the start.</summary>
    public UIButton? startButton;

    public int minimumSeconds = 3;

    public int maximumSeconds = 30;

    /// <summary>The countdown the console starts with.</summary>
    public int defaultSeconds = (int)AdminContolledMenuState.DefaultCountDown;

    /// <summary>The countdown's seconds as the slider stands.</summary>
    [ContentIgnore]
    public int Seconds { get; private set; }

    /// <summary>The scene of the chosen mission; none without missions.</summary>
    [ContentIgnore]
    public string? SelectedScene =>
        missionDropDown is { } list && (uint)list.Value < (uint)missions.Count ? missions[list.Value].md?.missionLoadName : null;

    /// <summary>Whether a start waits for the waiting room.</summary>
    public static bool StartPending => Routines.IsRunning(pendingStart);

    /// <summary>Gives the chosen mission and seconds to the operator menu (through the waiting room for a headset without an avatar).</summary>
    public void StartSelected()
    {
        if (SelectedScene is not { Length: > 0 } scene)
        {
            Engine.Logging.Log.Warning("Operator console: no mission is chosen; nothing starts.");
            return;
        }

        if (AdminContolledMenuState.Instance is not { } menu)
        {
            Engine.Logging.Log.Warning("Operator console: there is no operator menu to start the mission with.");
            return;
        }

        var seconds = (float)Seconds;
        if (HasAvatar() || Facade.Server is not { PlaysOffline: true } || GameRunTime.Registered?.ActiveProduct is not { } product)
        {
            menu.Ready(seconds, scene);
            return;
        }

        // The routine belongs to the machine, which outlives this menu scene.
        Engine.Logging.Log.Info($"Operator console: the headset goes to the waiting room first; '{scene}' starts there.");
        GameRunTime.Registered.ChangeScene(product.ReadyRoomSceneName, HostSceneRequest.WaitingRoomToken);
        pendingStart = Routines.RunSingleton(StartInWaitingRoom(menu, seconds, scene, product.ReadyRoomSceneName), pendingStart, SingletonMode.Abort, menu);
    }

    protected override void OnEnable()
    {
        FillMissions();
        countDownSlider?.onValueChanged.AddListener(OnSlider);
        startButton?.onClick.AddListener(StartSelected);
        var span = Math.Max(1, maximumSeconds - minimumSeconds);
        countDownSlider?.SetValueWithoutNotify((float)(defaultSeconds - minimumSeconds) / span);
        ShowSeconds(defaultSeconds);
    }

    protected override void OnDisable()
    {
        countDownSlider?.onValueChanged.RemoveListener(OnSlider);
        startButton?.onClick.RemoveListener(StartSelected);
    }

    private static bool HasAvatar() =>
        GameRunTime.Registry?.GetShell(Facade.myShell)?.PlayerControlledProp is not null;

    private static IEnumerator<Wait> StartInWaitingRoom(AdminContolledMenuState menu, float seconds, string scene, string room)
    {
        var giveUpAt = Time.RealtimeSinceStartup + WaitingRoomPatience;
        while (!(HasAvatar() && GameRunTime.Registered is { GameStarted: true } runTime && runTime.activeSceneName == room))
        {
            if (Time.RealtimeSinceStartup > giveUpAt)
            {
                Engine.Logging.Log.Warning($"Operator console: the waiting room did not start within {WaitingRoomPatience:0} s; '{scene}' is not started.");
                yield break;
            }

            yield return Wait.NextFrame;
        }

        menu.Ready(seconds, scene);
    }

    private void FillMissions()
    {
        missions.Clear();
        if (GameRunTime.Registered is { } runTime)
        {
            missions.AddRange(runTime.GetMissionList());
        }

        if (missionDropDown is not { } list)
        {
            return;
        }

        var chosen = list.Value;
        list.ClearOptions();
        list.AddOptions(missions.Select(m => Localization.GetTranslation(m.md?.missionDisplayNameLocTerm ?? string.Empty)));
        list.SetValueWithoutNotify(chosen);
    }

    private void OnSlider(float value) => ShowSeconds(minimumSeconds + (int)MathF.Round(value * Math.Max(1, maximumSeconds - minimumSeconds)));

    private void ShowSeconds(int seconds)
    {
        Seconds = Math.Clamp(seconds, minimumSeconds, Math.Max(minimumSeconds, maximumSeconds));
        if (countDownLabel is not null)
        {
            countDownLabel.Text = "Countdown " + Seconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
    }
}
