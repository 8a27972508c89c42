using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// The settings of one product: its menu scenes, its waiting room, its server lists, its mission lists, the scenes
/// it plays locally and the game setting of each scene. Shared read-only; main thread.
/// </summary>
[ContentType]
public sealed class ProductSetting : SettingsAsset
{
    public string MenuSceneName = "MainMenuScene";

    /// <summary>The menu scene when the operator drives the menu.</summary>
    public string ArcadeMenuScene = "TamberluneAdminMenu";

    /// <summary>The waiting room; its activation sends "ReadyRoomLoaded".</summary>
    public string ReadyRoomSceneName = "a_readyRoom";

    public RegionBranchesList serverlist = new();

    /// <summary>The server list used with "-beta".</summary>
    public RegionBranchesList beta_serverlist = new();

    public MissionDataConfigList? normal_missionList;

    /// <summary>
    /// Scenes of the product that play locally, without the scene server (the infinite world): "--scene" and the
    /// menu's buttons load them at once, offline or logged in.
    /// </summary>
    public string[] localScenes = [];

    /// <summary>
    /// Developer scenes that are no missions of the game (test ranges): "--scene" asks the scene server for them
    /// as it does for a mission (token 1), and no menu or selector shows them.
    /// </summary>
    public string[] testScenes = [];

    public MissionDataConfigList? endless_missionList;

    public GameSettingMap? gameSettingMap;

    public GlobalWeaponColliderIgnoreSetting? gwci;

    /// <summary>
    /// The menu scene of the active game mode: <see cref="ArcadeMenuScene"/> when the operator controls the menu,
    /// else <see cref="MenuSceneName"/> (also without a game mode).
    /// </summary>
    public string GetModeMenuSceneName()
    {
        var mode = GameRunTime.HasInstance ? GameRunTime.Instance?.gameModeSetting : null;
        return mode?.MenuMode() == MenuMode.AdminControlledMenu ? ArcadeMenuScene : MenuSceneName;
    }
}
