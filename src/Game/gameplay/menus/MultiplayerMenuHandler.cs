using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The multiplayer menu: a local or a global match search (<see cref="OnLocalMultiplayer"/>,
/// <see cref="OnGlobalMultiplayer"/>) for the selected mission with an optional match code, and controls that follow
/// the search at most a second late (the code field and the two buttons go out of reach while it runs, the waiting
/// panel shows). An operator may hide the match-type choice; the search then starts on its own when the menu is
/// enabled, local or global as the operator set. The code is the stored match password (read through
/// <see cref="OptionPasswords"/>, never logged), shown masked in <see cref="friendCode"/>; a code typed there wins.
/// Main thread.
/// </summary>
[ContentType]
public sealed class MultiplayerMenuHandler : Component
{
    /// <summary>The local-match button's object.</summary>
    public Transform? localMultiplayerMenu;

    /// <summary>The global-match button's object.</summary>
    public Transform? globalMultiplayerMenu;

    public SceneObject? backBtn;

    /// <summary>The match-code input group.</summary>
    public Transform? passwordMatchingGroup;

    /// <summary>Shown while a match search runs.</summary>
    public SceneObject? waitingForMatchUI;

    /// <summary>The match code as shown (masked) and edited.</summary>
    public UIInputField? friendCode;

    /// <summary>When the controls are next refreshed, in real seconds since start-up.</summary>
    public float uiUpdateDelay;

    /// <summary>Starts a local match search.</summary>
    public void OnLocalMultiplayer() => LookForMatch(false);

    /// <summary>Starts a global match search.</summary>
    public void OnGlobalMultiplayer() => LookForMatch(true);

    /// <summary>Sets the disabled flag of the object's animated element, when it has one.</summary>
    public static void HideElement(SceneObject? ui, bool hide)
    {
        if (ui?.GetComponent<UIAnimation>() is { } animation)
        {
            animation.Disabled = hide;
        }
    }

    /// <summary>Makes the controls follow the matching state and schedules the next refresh a second later.</summary>
    public void UpdateUI()
    {
        uiUpdateDelay = Time.RealtimeSinceStartup + 1f;
        var searching = NetState()?.GetClientMatchingState() == DeviceMatchingState.DMS_LookingForMatch;
        waitingForMatchUI?.SetActive(searching);
        if (passwordMatchingGroup?.SceneObject.GetComponentInChildren<UIInputField>(true) is { } field)
        {
            field.Interactable = !searching;
        }

        SetInteractable(globalMultiplayerMenu, !searching);
        SetInteractable(localMultiplayerMenu, !searching);
    }

    protected override void OnEnable()
    {
        var hide = GameRunTime.Registered?.gameModeSetting?.HasArcadeOption() == true && Preferences.GetInt(GameManager.k_HideMatchType_Option, 0) == 1;
        SceneObject?[] choice = [passwordMatchingGroup?.SceneObject, localMultiplayerMenu?.SceneObject, globalMultiplayerMenu?.SceneObject, backBtn];
        foreach (var ui in choice)
        {
            HideElement(ui, hide);
        }

        foreach (var ui in choice)
        {
            ui?.SetActive(!hide);
        }

        GameRunTime.Registered?.PlayNow();
        if (hide)
        {
            LookForMatch(Preferences.GetInt(GameManager.k_DefaultLocalMatch_Option, 0) != 1);
        }

        if (friendCode is not null)
        {
            friendCode.Masked = true;
            friendCode.SetTextWithoutNotify(OptionPasswords.GetMatchPassword());
        }
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup > uiUpdateDelay)
        {
            UpdateUI();
        }
    }

    private static BaseNetState? NetState() => GameRunTime.Registered?.clientNetState as BaseNetState;

    private static void SetInteractable(Transform? holder, bool on)
    {
        if (holder?.SceneObject.GetComponent<UIButton>() is { } button)
        {
            button.Interactable = on;
        }
    }

    private void LookForMatch(bool global)
    {
        var code = friendCode is not null ? friendCode.Text : OptionPasswords.GetMatchPassword();
        if (GameRunTime.Registered is { } runTime && NetState() is { } state)
        {
            var scene = runTime.selectedMission.sceneToLoad;
            var gameName = runTime.GetGameSetting(scene)?.gameName ?? string.Empty;
            var pings = Facade.serverProxy?.GetRegionPingResultList() ?? new PlayerPingRegionArray();
            Engine.Logging.Log.Info($"Multiplayer menu: a {(global ? "global" : "local")} match search for '{scene}'.");
            state.LookForMatch(gameName, global, scene, Application.Version, code, pings);
        }
        else
        {
            Engine.Logging.Log.Warning("Multiplayer menu: there is no client net state to search with.");
        }

        UpdateUI();
    }
}
