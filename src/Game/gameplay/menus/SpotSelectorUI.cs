using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The standing-spot selector: a choice in its drop-down asks the scene server to put the local player on that spot.
/// With arcade options and the operator's "OPTION_Default_RoomSyncCenter" 1 it puts the player on the centre spot
/// by itself when enabled, selecting it in the drop-down as a player's choice would. Main thread.
/// </summary>
[ContentType]
public sealed class SpotSelectorUI : Component
{
    /// <summary>The centre spot's index in the drop-down.</summary>
    public int centerSpotOptionIndex = 4;

    public UIDropdown? spotDropDownMenu;

    /// <summary>Asks for the standing spot of that index.</summary>
    public void SpotChange_NET(int index) => NetObjManager.SpotChange_NET(index);

    /// <summary>Has no effect.</summary>
    public void SpotChange_RPC()
    {
    }

    protected override void OnEnable()
    {
        if (spotDropDownMenu is { } list)
        {
            list.onValueChanged.RemoveListener(SpotChange_NET);
            list.onValueChanged.AddListener(SpotChange_NET);
        }

        if (OptionsUI.HasArcadeOption() && Preferences.GetInt(GameManager.k_DefaultRoomSyncCenter_Option, 0) == 1)
        {
            SpotChange_NET(centerSpotOptionIndex);
            spotDropDownMenu?.Select(centerSpotOptionIndex);
        }
    }

    protected override void OnDisable() => spotDropDownMenu?.onValueChanged.RemoveListener(SpotChange_NET);
}
