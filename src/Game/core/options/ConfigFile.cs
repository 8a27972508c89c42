using System.Text;
using Engine.Localization;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Storage;
using IniParser.Model;
using IniParser.Model.Configuration;
using IniParser.Parser;

namespace Quillfrost.Core;

/// <summary>
/// The arcade configuration file: its layout (sections and keys in file order, written from the preferences), its
/// reader (the keys of each version applied in their order, from version 1 up to the file's own), and its atomic
/// writer. The text goes through the INI library with no spaces around "="; comment lines (starting with "#" or
/// ";") are dropped before parsing, and the library's own comment handling is off so that a ";" or "#" inside a
/// value stays part of it. Main thread (it reads and writes the preferences store).
/// </summary>
internal static class ConfigFile
{
    /// <summary>The version this client writes.</summary>
    public const int Version = 6;

    public const string VersionSection = "CFGVersion";
    public const string VersionKey = "Value";

    /// <summary>The file's keys in the order they are written.</summary>
    public static readonly ConfigEntry[] FileOrder =
    [
        ConfigEntry.Bool("Graphics", "PostProcessing", GameManager.k_PostProcessing_Option, true, 1),
        ConfigEntry.Bool("Graphics", "AntiAA", GameManager.k_AA_Option, true, 1),
        ConfigEntry.Bool("Graphics", "FullScreen", GameManager.k_FULLSCREEN_Option, false, 5),
        ConfigEntry.Int("Server", "Region", null, 0, 1),
        ConfigEntry.Bool("AutoPlay", "HideExtraUI", GameManager.k_HideExtraUI_Option, false, 1),
        ConfigEntry.Bool("AutoPlay", "HideMatchType", GameManager.k_HideMatchType_Option, false, 1),
        ConfigEntry.Bool("AutoPlay", "DefaultToLocalMatch", GameManager.k_DefaultLocalMatch_Option, false, 1),
        ConfigEntry.Bool("AutoPlay", "HideRoomSyncSelect", GameManager.k_HideRoomSync_Option, false, 1),
        ConfigEntry.Bool("AutoPlay", "DefaultRoomSyncCenter", GameManager.k_DefaultRoomSyncCenter_Option, false, 1),
        ConfigEntry.Int("AutoPlay", "DefaultDifficulty", GameManager.k_DefaultDifficulty_Option, 0, 2),
        ConfigEntry.Int("AutoPlay", "MissionIndex", GameManager.k_DefaultMission_Option, 0, 1),
        ConfigEntry.Text("AutoPlay", "GamePassword", ConfigValueKind.MatchPassword, GameManager.k_GamePassword, string.Empty, 4),
        ConfigEntry.Int("AutoPlay", "FixedPlayerSlot", GameManager.k_FixedPlayerSlot, -1, 6),
        ConfigEntry.Text("AutoPlay", "DefaultPlayerName", ConfigValueKind.Text, GameManager.k_DefaultPlayerName, GameManager.DefaultPlayerName, 6),
        ConfigEntry.Text("Option", "OptionPassword", ConfigValueKind.OptionPassword, GameManager.k_OptionPassword, string.Empty, 1),
        ConfigEntry.Bool("VoiceChat", "DefaultMute", GameManager.k_VoiceChatDefaultMute_Option, false, 3),
        ConfigEntry.Bool("VoiceChat", "DefaultDeafen", GameManager.k_VoiceChatDefaultDeafen_Option, false, 3),
        ConfigEntry.Text("Region", "Language", ConfigValueKind.Text, GameManager.k_LanguageSettingKey, GameManager.DefaultLanguage, 4),
        ConfigEntry.Bool("Optimization", "KeepObjectBetweenGame", GameManager.k_KeepObjectPoolBetweenGame, true, 6),
    ];

    /// <summary>The keys the reader applies, in their order of application (by version, then as listed).</summary>
    public static readonly string[] ApplicationOrder =
    [
        "PostProcessing", "AntiAA", "Region", "HideExtraUI", "HideMatchType", "DefaultToLocalMatch", "HideRoomSyncSelect",
        "DefaultRoomSyncCenter", "MissionIndex", "OptionPassword",
        "DefaultDifficulty",
        "DefaultDeafen", "DefaultMute",
        "Language", "GamePassword",
        "FullScreen",
        "KeepObjectBetweenGame", "FixedPlayerSlot", "DefaultPlayerName",
    ];

    private static readonly Encoding Utf8NoMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];

    /// <summary>The file's name: the product's name and ".cfg".</summary>
    public static string FileName => Application.ProductName + ".cfg";

    /// <summary>The file's place: the per-user folder, never the working directory.</summary>
    public static string FullPath => UserFiles.GetPath(FileName);

    /// <summary>
    /// The file's text from the preferences (absent ones take their defaults; the passwords in protected form),
    /// with the version value <see cref="Version"/>.
    /// </summary>
    public static string BuildText(string regionKey)
    {
        var data = NewData();
        data.Sections.AddSection(VersionSection);
        data[VersionSection].AddKey(VersionKey, ConfigValues.FormatInt(Version));
        foreach (var entry in FileOrder)
        {
            if (!data.Sections.ContainsSection(entry.Section))
            {
                data.Sections.AddSection(entry.Section);
            }

            data[entry.Section].AddKey(entry.Key, FormatPreference(entry, regionKey));
        }

        return data.ToString();
    }

    /// <summary>
    /// The start's tidying of the file, as the preferences store tidies its own: an existing file of the owner's is
    /// tightened to 0600, and the temporary files a write left when the process died before its rename
    /// ("Quillfrost.cfg.&lt;hex&gt;.tmp") are removed. Nothing is created. Main thread, at start.
    /// </summary>
    public static void TidyAtStart(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var path = Path.Combine(folder, FileName);
        PrivateFiles.TightenFile(path);
        PrivateFiles.DiscardStaleTemporaries(path);
    }

    /// <summary>
    /// Writes the text through a temporary file made exclusively beside the target, renamed over it (see
    /// <see cref="PrivateFiles.Write"/>). Throws <see cref="IOException"/> when something other than a regular file
    /// stands at the path: it is left alone, and no temporary file stays behind.
    /// </summary>
    public static void Write(string path, string text) => PrivateFiles.Write(path, Utf8NoMark.GetBytes(text));

    /// <summary>
    /// The file's text, or none when there is no file; throws <see cref="IOException"/> for a link, a folder or a
    /// file over <see cref="PrivateFiles.DefaultSizeLimit"/>, which are left alone.
    /// </summary>
    public static string? Read(string path)
    {
        var read = PrivateFiles.Read(path);
        return read.Status switch
        {
            PrivateFileStatus.Missing => null,
            PrivateFileStatus.Read => Utf8NoMark.GetString(read.Bytes.AsSpan().StartsWith(Utf8Mark) ? read.Bytes.AsSpan(Utf8Mark.Length) : read.Bytes),
            PrivateFileStatus.NotRegular => throw new IOException($"{path} {PrivateFiles.NotRegular(read.Problem)}; it is left alone."),
            _ => throw new IOException($"{path} {read.Problem}; it is left alone."),
        };
    }

    /// <summary>Parses the file's text; throws the library's parsing exception for a line that is no section, key or comment.</summary>
    public static IniData Parse(string text)
    {
        var lines = new StringBuilder(text.Length);
        using (var reader = new StringReader(text))
        {
            while (reader.ReadLine() is { } line)
            {
                var trimmed = line.TrimStart();
                if (trimmed.StartsWith('#') || trimmed.StartsWith(';'))
                {
                    continue;
                }

                lines.Append(line).Append('\n');
            }
        }

        return new IniDataParser(Configuration()).Parse(lines.ToString());
    }

    /// <summary>The file's version: the integer value of Value in CFGVersion.</summary>
    public static int ReadVersion(IniData data) => ReadInt(data, VersionSection, VersionKey);

    /// <summary>
    /// Applies the keys of every version up to <paramref name="version"/>, in order, each replacing its preference.
    /// A clear password found is stored protected, and replaced in <paramref name="data"/> by its protected form
    /// (then <paramref name="clearPasswordFound"/> is set, also when a later value fails). Throws
    /// <see cref="ConfigFileException"/> at the first value that cannot be read or key that is missing; the values
    /// applied before it stay.
    /// </summary>
    public static void Apply(IniData data, int version, string regionKey, ref bool clearPasswordFound)
    {
        foreach (var key in ApplicationOrder)
        {
            var entry = Array.Find(FileOrder, e => e.Key == key)!;
            if (entry.Version > version)
            {
                continue;
            }

            var preference = entry.PreferenceKey(regionKey);
            switch (entry.Kind)
            {
                case ConfigValueKind.Bool:
                    var on = ReadBool(data, entry.Section, entry.Key);
                    if (key == "DefaultMute")
                    {
                        // A deafened default is always also muted.
                        on |= ReadBool(data, entry.Section, "DefaultDeafen");
                    }

                    Preferences.SetInt(preference, on ? 1 : 0);
                    if (key == "FullScreen")
                    {
                        Screen.FullScreen = on;
                    }

                    break;
                case ConfigValueKind.Int:
                    Preferences.SetInt(preference, ReadInt(data, entry.Section, entry.Key));
                    break;
                case ConfigValueKind.Text:
                    var text = ConfigValues.ParseText(Raw(data, entry.Section, entry.Key));
                    Preferences.SetString(preference, text);
                    if (key == "Language")
                    {
                        Localization.SetCurrentLanguage(text);
                    }

                    break;
                case ConfigValueKind.OptionPassword:
                case ConfigValueKind.MatchPassword:
                    var value = ConfigValues.ParseText(Raw(data, entry.Section, entry.Key));
                    var isOption = entry.Kind == ConfigValueKind.OptionPassword;
                    if (isOption && OptionPasswordHash.IsUnusableHash(value))
                    {
                        throw new ConfigFileException(
                            $"{entry.Key} of [{entry.Section}] is not a usable password hash (malformed, or fewer than {OptionPasswordHash.Iterations} iterations); set the password again");
                    }

                    var clear = isOption ? OptionPasswords.IsClearOptionPassword(value) : OptionPasswords.IsClearMatchPassword(value);
                    var stored = isOption ? OptionPasswords.ProtectOptionPassword(value) : OptionPasswords.ProtectMatchPassword(value);
                    Preferences.SetString(preference, stored);
                    if (clear)
                    {
                        clearPasswordFound = true;
                        data[entry.Section][entry.Key] = ConfigValues.FormatText(stored);
                    }

                    break;
            }
        }
    }

    /// <summary>The parsed file as text again, with the values as read (used to replace clear passwords in place).</summary>
    public static string ToText(IniData data)
    {
        var copy = NewData();
        foreach (var section in data.Sections)
        {
            copy.Sections.AddSection(section.SectionName);
            foreach (var key in section.Keys)
            {
                copy[section.SectionName].AddKey(key.KeyName, key.Value);
            }
        }

        return copy.ToString();
    }

    private static IniParserConfiguration Configuration() => new()
    {
        AssigmentSpacer = string.Empty,

        // Comment lines are dropped before parsing; a character that never appears in a text file keeps the
        // library from cutting values at a ";".
        CommentString = "\u0000",
        NewLineStr = Environment.NewLine,
        CaseInsensitive = false,
        AllowKeysWithoutSection = false,
    };

    private static IniData NewData() => new() { Configuration = Configuration() };

    private static string FormatPreference(ConfigEntry entry, string regionKey)
    {
        var preference = entry.PreferenceKey(regionKey);
        return entry.Kind switch
        {
            ConfigValueKind.Bool => ConfigValues.FormatBool(Preferences.GetInt(preference, entry.DefaultInt) == 1),
            ConfigValueKind.Int => ConfigValues.FormatInt(Preferences.GetInt(preference, entry.DefaultInt)),
            ConfigValueKind.OptionPassword => ConfigValues.FormatText(OptionPasswords.StoredOptionPassword()),
            ConfigValueKind.MatchPassword => ConfigValues.FormatText(OptionPasswords.StoredMatchPassword()),
            _ => ConfigValues.FormatText(Preferences.GetString(preference, entry.DefaultText)),
        };
    }

    private static string Raw(IniData data, string section, string key)
    {
        if (!data.Sections.ContainsSection(section))
        {
            throw new ConfigFileException($"the section [{section}] is missing");
        }

        var keys = data[section];
        if (!keys.ContainsKey(key))
        {
            throw new ConfigFileException($"the key {key} of [{section}] is missing");
        }

        return keys[key] ?? string.Empty;
    }

    private static bool ReadBool(IniData data, string section, string key) =>
        ConfigValues.TryParseBool(Raw(data, section, key), out var value)
            ? value
            : throw new ConfigFileException($"{key} of [{section}] is not True or False: '{Raw(data, section, key)}'");

    private static int ReadInt(IniData data, string section, string key) =>
        ConfigValues.TryParseInt(Raw(data, section, key), out var value)
            ? value
            : throw new ConfigFileException($"{key} of [{section}] is not an integer: '{Raw(data, section, key)}'");
}

/// <summary>A value of the configuration file that cannot be read, or a key it lacks.</summary>
internal sealed class ConfigFileException(string message) : Exception(message);
