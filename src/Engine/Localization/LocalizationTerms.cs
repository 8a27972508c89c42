using Engine.Assets;

namespace Engine.Localization;

/// <summary>
/// A settings asset of term translations, per language, for <see cref="LocalizationTable.AddTerms"/>:
/// <c>{ "$type": "LocalizationTerms", "Languages": [ { "Language": "English", "Terms": [ { "Term": "REGION_LOCAL", "Text": "This computer" } ] } ] }</c>.
/// Plain data; main thread.
/// </summary>
[ContentType]
public sealed class LocalizationTerms : SettingsAsset
{
    public List<LanguageTerms> Languages { get; set; } = [];

    /// <summary>The translations into one language.</summary>
    public sealed class LanguageTerms
    {
        public string Language { get; set; } = string.Empty;

        public List<TermText> Terms { get; set; } = [];
    }

    /// <summary>One term and its text in the language.</summary>
    public sealed class TermText
    {
        public string Term { get; set; } = string.Empty;

        public string Text { get; set; } = string.Empty;
    }
}
