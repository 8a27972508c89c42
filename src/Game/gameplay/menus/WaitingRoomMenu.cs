using System.Globalization;
using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Net;

namespace Quillfrost.Gameplay;

/// <summary>
/// The panel of the waiting room while players gather: the players in the scene over the scene's limit ("3/4"),
/// "Game is full, press start game" when the room fills and "Wait for more player..." when it no longer is (each
/// shown once, on the change), the selected mission's name, the scene server's hash (so players can see they share
/// one server), and the operator's option that hides the room-sync controls. The texts change only when what they
/// show changes, so a steady room allocates nothing. Main thread.
/// </summary>
[ContentType]
public sealed class WaitingRoomMenu : Component
{
    public const string GameFullText = "Game is full, press start game";

    public const string WaitForMorePlayersText = "Wait for more player...";

    private int shownPlayers = -1;
    private int shownLimit = -1;

    /// <summary>Shows "{players}/{limit}".</summary>
    public OverlayText? WaitForPlayerCount;

    /// <summary>Shows the full and the wait texts.</summary>
    public OverlayText? infoText;

    /// <summary>An authored localized element; nothing reads it.</summary>
    public LocalizedText? infoTextlocalizedField;

    /// <summary>Hidden while the operator's "OPTION_HIDE_ROOMSYNC_UI" is 1 (arcade options only).</summary>
    public List<SceneObject> roomSyncUIToHide = [];

    /// <summary>Shows the scene server's hash.</summary>
    public OverlayText? serverHash;

    /// <summary>An authored text; nothing reads it.</summary>
    public OverlayText? matchHash;

    /// <summary>Shows the selected mission's name.</summary>
    public LocalizedText? missionNameField;

    /// <summary>Whether the full text is shown (the edge the texts change on).</summary>
    public bool gameFullMessageSet;

    /// <summary>Applies the room-sync visibility option: only with arcade options and room-sync objects.</summary>
    public void RefreshSetting()
    {
        var mode = GameRunTime.Registered?.gameModeSetting;
        if (mode is null || !mode.HasArcadeOption() || roomSyncUIToHide is null)
        {
            return;
        }

        var hide = Preferences.GetInt(GameManager.k_HideRoomSync_Option, 0) == 1;
        foreach (var ui in roomSyncUIToHide)
        {
            ToggleUI(ui, hide);
        }
    }

    /// <summary>Hides or shows an object, its animated element's disabled flag first (<see cref="UIUtils.ToggleUI"/>).</summary>
    public void ToggleUI(SceneObject? ui, bool hide) => UIUtils.ToggleUI(ui, hide);

    protected override void OnEnable()
    {
        RefreshSetting();
        shownPlayers = shownLimit = -1;
        if (GameRunTime.Registered is not { } runTime)
        {
            return;
        }

        if (missionNameField is not null)
        {
            missionNameField.Term = runTime.selectedMission.missionDisplayTermName;
        }

        if (AssetTheme.HasInstance && AssetTheme.Instance is { } theme)
        {
            theme.LoadSceneAsset(runTime.selectedMission.sceneToLoad);
        }

        if (serverHash is not null && runTime.clientNetState is BaseNetState state)
        {
            serverHash.Text = state.SceneServerHash();
        }
    }

    protected override void Update()
    {
        if (WaitForPlayerCount is null)
        {
            return;
        }

        var players = Facade.serverProxy?.Proxy.playerCount ?? 0;
        var limit = GameRunTime.Registered?.clientNetState is BaseNetState state ? state.maxPlayerCount : 0;
        if (players != shownPlayers || limit != shownLimit)
        {
            shownPlayers = players;
            shownLimit = limit;
            WaitForPlayerCount.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", players, limit);
        }

        if (players == limit && !gameFullMessageSet)
        {
            gameFullMessageSet = true;
            SetInfo(GameFullText);
        }
        else if (players != limit && gameFullMessageSet)
        {
            SetInfo(WaitForMorePlayersText);
            gameFullMessageSet = false;
        }
    }

    private void SetInfo(string text)
    {
        if (infoText is not null)
        {
            infoText.Text = text;
        }
    }
}
