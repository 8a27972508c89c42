using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>What the option panels share: hiding and showing lists of objects, storing a switch and saving. Main thread.</summary>
internal static class OptionsUI
{
    /// <summary>Hides or shows every object of the list in order (<see cref="UIUtils.ToggleUI"/>); nothing for no list.</summary>
    public static void ToggleAll(List<SceneObject>? objects, bool hide)
    {
        if (objects is null)
        {
            return;
        }

        foreach (var ui in objects)
        {
            UIUtils.ToggleUI(ui, hide);
        }
    }

    /// <summary>Stores a switch as 1 or 0.</summary>
    public static void SetSwitch(string key, bool on) => Preferences.SetInt(key, on ? 1 : 0);

    /// <summary>
    /// Saves the options: through the game manager, which also mirrors them into the configuration file in modes with
    /// arcade options, or the preferences alone where there is none.
    /// </summary>
    public static void SaveConfig()
    {
        if (GameManager.HasInstance && GameManager.Instance is { } manager)
        {
            manager.SaveConfig();
        }
        else
        {
            Preferences.Save();
        }
    }

    /// <summary>Whether the installed mode has the arcade options; none installed has not.</summary>
    public static bool HasArcadeOption() => GameRunTime.Registered?.gameModeSetting?.HasArcadeOption() == true;
}
