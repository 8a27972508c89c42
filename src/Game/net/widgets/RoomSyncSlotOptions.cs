using Engine.Assets;

namespace Quillfrost.Net;

/// <summary>The room-sync slots a menu offers, each by the localization term of its name. Authored, shared read-only.</summary>
[ContentType]
public sealed class RoomSyncSlotOptions : SettingsAsset
{
    public List<SlotEntry> slots = [];

    /// <summary>One room-sync slot.</summary>
    public sealed class SlotEntry
    {
        public string localizedDisplayName = string.Empty;
    }
}
