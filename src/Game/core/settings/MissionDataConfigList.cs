using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>A mission list, in menu order. Shared read-only; main thread.</summary>
[ContentType]
public sealed class MissionDataConfigList : SettingsAsset
{
    public MissionDataConfig[] l = [];
}
