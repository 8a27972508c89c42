using Engine.Assets;
using Engine.Localization;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The language choice of the options, on the drop-down of its own object: each language of <see cref="languages"/>
/// named in itself, the current one selected; a choice makes that language current, stores it ("LanguageSetting"),
/// saves and raises <see cref="languageChanged"/>. A choice outside the list changes nothing. Without a drop-down
/// on its object it does nothing. Main thread.
/// </summary>
[ContentType]
public sealed class LanguageOptionsPopulator : Component
{
    /// <summary>The content key of the interface's translations, loaded when none are yet.</summary>
    public const string TermsKey = "localization";

    private UIDropdown? dropDown;

    /// <summary>The languages offered.</summary>
    public LanguageList? languages;

    /// <summary>Raised once per accepted choice.</summary>
    [ContentIgnore]
    public UIEvent languageChanged { get; } = new();

    /// <summary>Makes entry <paramref name="index"/>'s language current, stores and saves it; an index outside the list changes nothing.</summary>
    public void OnValueChanged(int index)
    {
        if (languages?.languages is not { } list || index < 0 || index >= list.Count || list[index] is not { } entry)
        {
            return;
        }

        Localization.SetCurrentLanguage(entry.code);
        Preferences.SetString(GameManager.k_LanguageSettingKey, Localization.CurrentLanguage);
        OptionsUI.SaveConfig();
        languageChanged.Invoke();
    }

    protected override void OnEnable()
    {
        dropDown = GetComponent<UIDropdown>();
        if (dropDown is null)
        {
            return;
        }

        if (!Localization.Table.HasTranslations)
        {
            // The translations load with the first frame; a panel enabled before that fills again once they are in.
            Assets.LoadAsync<LocalizationTerms>(TermsKey).Completed += handle =>
            {
                if (handle.Result is { } terms)
                {
                    Localization.Table.AddTerms(terms);
                    if (IsActiveAndEnabled)
                    {
                        Fill();
                    }
                }
            };
        }

        Fill();
        dropDown.onValueChanged.RemoveListener(OnValueChanged);
        dropDown.onValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDisable() => dropDown?.onValueChanged.RemoveListener(OnValueChanged);

    private void Fill()
    {
        if (dropDown is not { } list)
        {
            return;
        }

        var current = Localization.CurrentLanguage;
        var entries = languages?.languages ?? [];
        var selected = 0;
        var names = new List<string>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            names.Add(entry is null ? string.Empty : Localization.Table.GetTranslation(entry.code, entry.localizedDisplayName));
            if (entry is not null && string.Equals(entry.code, current, StringComparison.OrdinalIgnoreCase))
            {
                selected = i;
            }
        }

        list.ClearOptions();
        list.AddOptions(names);
        list.SetValueWithoutNotify(selected);
    }
}
