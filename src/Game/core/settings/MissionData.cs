using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>One mission: its picture, its title's localization term and its scene. Shared read-only; main thread.</summary>
[ContentType]
public sealed class MissionData : SettingsAsset
{
    public AssetReference missionImage = new();

    public string missionDisplayNameLocTerm = string.Empty;

    /// <summary>The mission scene's load key.</summary>
    public string missionLoadName = string.Empty;
}
