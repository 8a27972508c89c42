using Engine.Runtime;

namespace Engine.Localization;

/// <summary>
/// The current loop's <see cref="LocalizationTable"/>: the current language and term translations. A stand-in for
/// a localization facility: it holds what the game sets and asks, and draws nothing itself. Main thread only.
/// </summary>
public static class Localization
{
    public static LocalizationTable Table => EngineLoop.Current.Localization;

    /// <summary>The current language's name, which is also its code.</summary>
    public static string CurrentLanguage => Table.CurrentLanguage;

    /// <inheritdoc cref="LocalizationTable.HasLanguage"/>
    public static bool HasLanguage(string language) => Table.HasLanguage(language);

    /// <inheritdoc cref="LocalizationTable.SetCurrentLanguage"/>
    public static bool SetCurrentLanguage(string language, bool addWhenMissing = true) => Table.SetCurrentLanguage(language, addWhenMissing);

    /// <inheritdoc cref="LocalizationTable.GetTranslation(string)"/>
    public static string GetTranslation(string term) => Table.GetTranslation(term);
}
