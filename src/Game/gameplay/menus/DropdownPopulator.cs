using Engine.Runtime;
using Engine.Storage;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The options' drop-down of a stored index: when enabled it fills the list, selects the stored index without
/// telling the list (showing that option on the caption when the index names one; a stored index outside the list
/// leaves the caption as the fill left it), and subscribes its setter to the list's changes once. Main thread.
/// </summary>
public abstract class DropdownPopulator : Component
{
    /// <summary>The list filled and watched.</summary>
    public UIDropdown? dropDown;

    /// <summary>The preferences key of the stored index.</summary>
    protected abstract string Key { get; }

    /// <summary>The option texts, in order.</summary>
    protected abstract IEnumerable<string> Options();

    /// <summary>Stores the chosen index and saves.</summary>
    protected void Store(int index)
    {
        Preferences.SetInt(Key, index);
        OptionsUI.SaveConfig();
    }

    /// <summary>The setter the list's changes call.</summary>
    protected abstract void OnChosen(int index);

    protected override void OnEnable()
    {
        if (dropDown is not { } list)
        {
            return;
        }

        list.ClearOptions();
        list.AddOptions(Options());
        var stored = Preferences.GetInt(Key, 0);
        if (stored >= 0 && stored < list.Options.Count)
        {
            list.SetValueWithoutNotify(stored);
            if (list.CaptionText is { } caption)
            {
                caption.Text = list.Options[stored];
            }
        }

        list.onValueChanged.RemoveListener(OnChosen);
        list.onValueChanged.AddListener(OnChosen);
    }

    protected override void OnDisable() => dropDown?.onValueChanged.RemoveListener(OnChosen);
}
