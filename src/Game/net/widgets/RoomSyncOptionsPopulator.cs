using Engine.Assets;
using Engine.Localization;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Net;

/// <summary>Fills a drop-down with the room-sync slots, translated, each time it is enabled. Main thread.</summary>
[ContentType]
public sealed class RoomSyncOptionsPopulator : Component
{
    public RoomSyncSlotOptions? slots;

    /// <summary>The drop-down; authored, or the one on this object.</summary>
    public UIDropdown? dropDown;

    protected override void OnEnable()
    {
        var target = dropDown ?? SceneObject.GetComponent<UIDropdown>();
        if (target is null)
        {
            return;
        }

        target.ClearOptions();
        var texts = new List<string>();
        foreach (var slot in slots?.slots ?? [])
        {
            texts.Add(Localization.GetTranslation(slot?.localizedDisplayName ?? ""));
        }

        target.AddOptions(texts);
    }
}
