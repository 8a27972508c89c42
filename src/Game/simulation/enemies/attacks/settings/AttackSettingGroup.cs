using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>
/// A monster's attacks in their order: the first one in order that reaches the target is the one started. Content
/// type, shared read-only; main thread.
/// </summary>
[ContentType]
public sealed class AttackSettingGroup : SettingsAsset
{
    public List<AttackSettings> attacks = [];
}
