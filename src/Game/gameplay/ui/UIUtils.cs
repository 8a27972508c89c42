using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>Interface helpers shared by the menus. Main thread.</summary>
public static class UIUtils
{
    /// <summary>
    /// Hides or shows an interface object: when it carries an animated interface element, that element's disabled
    /// flag becomes <paramref name="hide"/> first; then the object is active exactly when not hidden. Nothing for no
    /// object.
    /// </summary>
    public static void ToggleUI(SceneObject? ui, bool hide)
    {
        if (ui is null || ui.IsDestroyed)
        {
            return;
        }

        if (ui.GetComponent<UIAnimation>() is { } animation)
        {
            animation.Disabled = hide;
        }

        ui.SetActive(!hide);
    }
}
