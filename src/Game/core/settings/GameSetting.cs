using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// The settings of one playable scene: the game it belongs to, its difficulty table, resurrection time, ground
/// layers and default character. The touch-screen mode derives its own from it. Shared read-only; main thread.
/// </summary>
[ContentType]
public class GameSetting : SettingsAsset
{
    /// <summary>The game this scene belongs to: the key of the game's asset themes and the game name of a match request.</summary>
    public string gameName = string.Empty;

    /// <summary>The difficulty table; none makes every scale neutral.</summary>
    public DifficultySettings? difficultySetting;

    /// <summary>Seconds in which a dead player regains the health needed for resurrection.</summary>
    public float playerResurrectTimeSecond = 10f;

    /// <summary>Layer mask of what counts as ground when the local player is placed.</summary>
    public int groundLayer;

    /// <summary>The camera anchor is moved to the standing slot when the player is placed.</summary>
    public bool CameraNeedAnchor = true;

    /// <summary>The avatar requested for a player who has none.</summary>
    public AssetReferenceResID? defaultCharacter;
}
