using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>An entry of a mission list. Shared read-only; main thread.</summary>
[ContentType]
public sealed class MissionDataConfig : SettingsAsset
{
    public MissionData? missionData;
}
