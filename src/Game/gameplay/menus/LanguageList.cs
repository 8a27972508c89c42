using Engine.Assets;

namespace Quillfrost.Gameplay;

/// <summary>The languages the options offer, in order: each with the term that names it and its language identifier. Shared read-only.</summary>
[ContentType]
public sealed class LanguageList : SettingsAsset
{
    public List<LanguageEntry> languages = [];
}

/// <summary>One language of a <see cref="LanguageList"/>.</summary>
public sealed class LanguageEntry
{
    /// <summary>The term that names the language (translated into the language itself for the list).</summary>
    public string localizedDisplayName = string.Empty;

    /// <summary>The language's identifier in the localization table.</summary>
    public string code = string.Empty;
}
