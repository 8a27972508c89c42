namespace Engine.Localization;

/// <summary>
/// The languages a loop knows, the current one, and translations of term keys into them. A term without a
/// translation in the current language reads as the term itself. One per engine loop (<see cref="Localization"/>).
/// Main thread only.
/// </summary>
public sealed class LocalizationTable
{
    /// <summary>The language a loop starts in.</summary>
    public const string DefaultLanguage = "English";

    private readonly List<string> languages = [DefaultLanguage, "Chinese (Simplified)"];
    private readonly Dictionary<(string Language, string Term), string> translations = [];

    /// <summary>The current language's name (the name doubles as its code).</summary>
    public string CurrentLanguage { get; private set; } = DefaultLanguage;

    /// <summary>The known languages, in the order they were added.</summary>
    public IReadOnlyList<string> Languages => languages;

    /// <summary>Whether the language is known (names compare without regard to case).</summary>
    public bool HasLanguage(string language) => IndexOf(language) >= 0;

    /// <summary>Adds a language unless it is known.</summary>
    public void AddLanguage(string language)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        if (!HasLanguage(language))
        {
            languages.Add(language);
        }
    }

    /// <summary>
    /// Makes a known language current (its name as the table spells it) and answers true; an unknown one is
    /// added first when <paramref name="addWhenMissing"/> is set, otherwise nothing changes and the answer is false.
    /// </summary>
    public bool SetCurrentLanguage(string language, bool addWhenMissing = true)
    {
        if (string.IsNullOrEmpty(language))
        {
            return false;
        }

        var index = IndexOf(language);
        if (index < 0)
        {
            if (!addWhenMissing)
            {
                return false;
            }

            languages.Add(language);
            index = languages.Count - 1;
        }

        CurrentLanguage = languages[index];
        return true;
    }

    /// <summary>Adds or replaces the translation of a term in a language (added when unknown).</summary>
    public void SetTranslation(string language, string term, string text)
    {
        AddLanguage(language);
        translations[(languages[IndexOf(language)], term)] = text ?? string.Empty;
    }

    /// <summary>Adds every translation of a terms asset; entries without a language or a term are skipped.</summary>
    public void AddTerms(LocalizationTerms terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        foreach (var language in terms.Languages)
        {
            if (language is null || string.IsNullOrEmpty(language.Language))
            {
                continue;
            }

            foreach (var entry in language.Terms)
            {
                if (entry is not null && !string.IsNullOrEmpty(entry.Term))
                {
                    SetTranslation(language.Language, entry.Term, entry.Text);
                }
            }
        }
    }

    /// <summary>Whether any translation has been added (the interface's terms are loaded).</summary>
    public bool HasTranslations => translations.Count > 0;

    /// <summary>The term in the given language; the term itself when it has no translation there (or the language is unknown).</summary>
    public string GetTranslation(string language, string term)
    {
        var index = IndexOf(language ?? string.Empty);
        return index >= 0 && term is not null && translations.TryGetValue((languages[index], term), out var text) ? text : term ?? string.Empty;
    }

    /// <summary>The term in the current language; the term itself when it has no translation there.</summary>
    public string GetTranslation(string term) =>
        term is not null && translations.TryGetValue((CurrentLanguage, term), out var text) ? text : term ?? string.Empty;

    private int IndexOf(string language)
    {
        for (var i = 0; i < languages.Count; i++)
        {
            if (string.Equals(languages[i], language, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
