using Engine.Rendering;

namespace Quillfrost.Gameplay;

/// <summary>One look of the floating score popups, picked by a popup's style key. Data.</summary>
public sealed class PopupStyle
{
    /// <summary>The style key a "PopupScore" names.</summary>
    public string key = string.Empty;

    public Color color = Color.Yellow;

    /// <summary>Text height in pixels.</summary>
    public int fontSize = 28;
}
