using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// The game setting of each scene, by the scene's load key; the first entry is the fallback for scenes not listed.
/// Shared read-only; main thread.
/// </summary>
[ContentType]
public sealed class GameSettingMap : SettingsAsset
{
    public GameSettingByScene[] gameList = [];

    /// <summary>One scene's game setting.</summary>
    public sealed class GameSettingByScene
    {
        public string sceneLoadName = string.Empty;

        public GameSetting? gameSetting;
    }
}
