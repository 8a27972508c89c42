namespace Quillfrost.Core;

/// <summary>What kind of value a configuration key holds.</summary>
internal enum ConfigValueKind
{
    Bool,
    Int,
    Text,

    /// <summary>The option password, in its hashed form.</summary>
    OptionPassword,

    /// <summary>The match password, in its encrypted form.</summary>
    MatchPassword,
}

/// <summary>
/// One key of the configuration file: its section and name, the preference it mirrors (none for the region key,
/// whose name depends on the system language), its default when the preference is absent, and the file version
/// from which the reader applies it.
/// </summary>
internal sealed record ConfigEntry(string Section, string Key, ConfigValueKind Kind, string? Preference, int DefaultInt, string DefaultText, int Version)
{
    public static ConfigEntry Bool(string section, string key, string preference, bool defaultValue, int version) =>
        new(section, key, ConfigValueKind.Bool, preference, defaultValue ? 1 : 0, string.Empty, version);

    public static ConfigEntry Int(string section, string key, string? preference, int defaultValue, int version) =>
        new(section, key, ConfigValueKind.Int, preference, defaultValue, string.Empty, version);

    public static ConfigEntry Text(string section, string key, ConfigValueKind kind, string preference, string defaultValue, int version) =>
        new(section, key, kind, preference, 0, defaultValue, version);

    /// <summary>The preference key, with the region key of this process for the region entry.</summary>
    public string PreferenceKey(string regionKey) => Preference ?? regionKey;
}
