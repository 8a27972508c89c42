using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// The localized name of a weapon accessory, on the accessory inside a weapon template: the weapon selection display
/// lists each accessory of the chosen weapon, in <see cref="displayOrder"/>, as "*" and the translated
/// <see cref="locName"/> on a line of its own. Data only. Main thread.
/// </summary>
[ContentType]
public sealed class UIItemLocName : Component
{
    /// <summary>Where the accessory comes in the list.</summary>
    public int displayOrder;

    /// <summary>The localization term of the accessory's name.</summary>
    public string locName = string.Empty;
}
