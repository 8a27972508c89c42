/*
 * Tests how GameManager writes the arcade settings from the preferences to Quillfrost.cfg and
 * reads them back. A test makes an OptionsHost, puts values into the preferences or lines into the
 * file, calls SaveConfig or LoadConfigFile, and looks at the other side and at the log. The file's
 * version decides which keys are applied, and reading stops at the first bad value. Further tests
 * cover quoting, things that are not a plain file in the file's place, and the tidying at start.
 * OptionsHost, at the end, prepares the game mode and manager and serves the password tests too.
 */
using System.Text;
using Engine.Localization;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>The arcade configuration file: its text, its versions, its reader's errors, its writer's safety.</summary>
[Collection(CoreStatics.Name)]
public class ConfigFileTests
{
    /// <summary>
    /// Must stay above DefaultFile: static fields are initialised in the order they are written,
    /// and a null separator would join that text without line breaks.
    /// </summary>
    private static readonly string N = Environment.NewLine;

    /// <summary>The file written from defaults, as the layout gives it: no spaces around "=", a blank line between sections.</summary>
    private static readonly string DefaultFile = string.Join(N,
        "[CFGVersion]", "Value=6", "",
        "[Graphics]", "PostProcessing=True", "AntiAA=True", "FullScreen=False", "",
        "[Server]", "Region=0", "",
        "[AutoPlay]", "HideExtraUI=False", "HideMatchType=False", "DefaultToLocalMatch=False", "HideRoomSyncSelect=False",
        "DefaultRoomSyncCenter=False", "DefaultDifficulty=0", "MissionIndex=0", "GamePassword=", "FixedPlayerSlot=-1",
        "DefaultPlayerName=Player", "",
        "[Option]", "OptionPassword=", "",
        "[VoiceChat]", "DefaultMute=False", "DefaultDeafen=False", "",
        "[Region]", "Language=English", "",
        "[Optimization]", "KeepObjectBetweenGame=True", "");

    /// <summary>
    /// Worked out at each use, because each host has its own user folder.
    /// </summary>
    private static string FilePath => UserFiles.GetPath("Quillfrost.cfg");

    /// <summary>
    /// Replaces the whole file, ends the last line with a line break and writes no byte order mark.
    /// </summary>
    private static void WriteFile(params string[] lines) => File.WriteAllText(FilePath, string.Join(N, lines) + N, new UTF8Encoding(false));

    /// <summary>A full file of the given version with every value away from its default.</summary>
    private static string[] EveryKeyChanged(int version) =>
    [
        "[CFGVersion]", $"Value={version}",
        "[Graphics]", "PostProcessing=False", "AntiAA=False", "FullScreen=True",
        "[Server]", "Region=2",
        "[AutoPlay]", "HideExtraUI=True", "HideMatchType=True", "DefaultToLocalMatch=True", "HideRoomSyncSelect=True",
        "DefaultRoomSyncCenter=True", "DefaultDifficulty=3", "MissionIndex=1", "GamePassword=", "FixedPlayerSlot=4",
        "DefaultPlayerName=\"Ice Queen\"",
        "[Option]", "OptionPassword=",
        "[VoiceChat]", "DefaultMute=True", "DefaultDeafen=True",
        "[Region]", "Language=Chinese (Simplified)",
        "[Optimization]", "KeepObjectBetweenGame=False",
    ];

    /// <summary>
    /// Bytes are compared, not text, so that a byte order mark or another line ending would show.
    /// The file must be in the user folder and not in the working directory, with no temporary file
    /// left beside it.
    /// </summary>
    [Fact]
    public void TheFileWrittenFromDefaultsIsTheLayoutByteForByteInTheUserFolder()
    {
        using var options = OptionsHost.Create();
        options.Manager.SaveConfig();
        var bytes = File.ReadAllBytes(FilePath);
        Assert.Equal(Encoding.UTF8.GetBytes(DefaultFile), bytes);
        Assert.Equal(Application.PersistentDataPath, Path.GetDirectoryName(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "Quillfrost.cfg")));
    }

    /// <summary>
    /// The file holds every key, but its version is 1, so keys that came with higher versions are
    /// passed over although their lines are there and well formed.
    /// </summary>
    [Fact]
    public void AVersionOneFileAppliesOnlyTheVersionOneKeys()
    {
        using var options = OptionsHost.Create();
        WriteFile(EveryKeyChanged(1));
        options.Manager.LoadConfigFile();

        // The fallback -9 occurs nowhere in the file, so a key that was not stored cannot pass for
        // a stored 0. The 2 is the region and the last 1 is MissionIndex; the rest are True or
        // False as 1 or 0.
        Assert.Equal(
            [0, 0, 2, 1, 1, 1, 1, 1, 1],
            new[]
            {
                GameManager.k_PostProcessing_Option, GameManager.k_AA_Option, GameManager.k_ServerRegionKey, GameManager.k_HideExtraUI_Option,
                GameManager.k_HideMatchType_Option, GameManager.k_DefaultLocalMatch_Option, GameManager.k_HideRoomSync_Option,
                GameManager.k_DefaultRoomSyncCenter_Option, GameManager.k_DefaultMission_Option,
            }.Select(k => Preferences.GetInt(k, -9)));
        // HasKey is asked rather than the value, since a key stored with its default would look
        // the same as one left alone.
        foreach (var untouched in new[]
        {
            GameManager.k_DefaultDifficulty_Option, GameManager.k_VoiceChatDefaultMute_Option, GameManager.k_VoiceChatDefaultDeafen_Option,
            GameManager.k_LanguageSettingKey, GameManager.k_GamePassword, GameManager.k_FULLSCREEN_Option, GameManager.k_FixedPlayerSlot,
            GameManager.k_DefaultPlayerName, GameManager.k_KeepObjectPoolBetweenGame,
        })
        {
            Assert.False(Preferences.HasKey(untouched), untouched);
        }

        // The empty option password is stored as an empty text, which differs from a missing key:
        // the fallback "absent" does not come back.
        Assert.Equal(string.Empty, Preferences.GetString(GameManager.k_OptionPassword, "absent"));
    }

    [Fact]
    public void AVersionSixFileAppliesEveryKeyAndADeafenedDefaultIsAlsoMuted()
    {
        using var options = OptionsHost.Create();
        var lines = EveryKeyChanged(6);
        // The file now asks for deafened but not muted, and the mute preference must still come
        // out as 1. The line has to match in full, since IndexOf gives -1 otherwise and the
        // assignment throws.
        lines[Array.IndexOf(lines, "DefaultMute=True")] = "DefaultMute=False";
        WriteFile(lines);
        options.Manager.LoadConfigFile();

        Assert.Equal(1, Preferences.GetInt(GameManager.k_VoiceChatDefaultMute_Option));
        Assert.Equal(1, Preferences.GetInt(GameManager.k_VoiceChatDefaultDeafen_Option));
        Assert.Equal(3, Preferences.GetInt(GameManager.k_DefaultDifficulty_Option));
        Assert.Equal(4, Preferences.GetInt(GameManager.k_FixedPlayerSlot));
        // The fallback is 1, so a 0 can only come from the file.
        Assert.Equal(0, Preferences.GetInt(GameManager.k_KeepObjectPoolBetweenGame, 1));
        Assert.Equal(1, Preferences.GetInt(GameManager.k_FULLSCREEN_Option));
        Assert.Equal("Ice Queen", Preferences.GetString(GameManager.k_DefaultPlayerName));
        // The language is checked where it takes effect, not in the preferences.
        Assert.Equal("Chinese (Simplified)", Localization.CurrentLanguage);
    }

    /// <summary>
    /// Values are stored as they are read and not rolled back: the two [Graphics] values before the
    /// bad Region stay applied, while Region itself and HideExtraUI after it are not stored.
    /// </summary>
    [Fact]
    public void AnUnreadableValueStopsTheReadingThereWithItsMessageAndKeepsWhatCameBefore()
    {
        using var options = OptionsHost.Create();
        using var log = Log.Capture();
        var lines = EveryKeyChanged(6);
        lines[Array.IndexOf(lines, "Region=2")] = "Region=x";
        WriteFile(lines);
        options.Manager.LoadConfigFile();

        Assert.Equal(0, Preferences.GetInt(GameManager.k_PostProcessing_Option, 1));
        Assert.Equal(0, Preferences.GetInt(GameManager.k_AA_Option, 1));
        Assert.False(Preferences.HasKey(GameManager.k_ServerRegionKey));
        Assert.False(Preferences.HasKey(GameManager.k_HideExtraUI_Option));
        // The text is compared in full, including the missing space after the bracket, and there
        // must be exactly one error.
        Assert.Equal(
            ["config file (Quillfrost.cfg)has incorrect value: Region of [Server] is not an integer: 'x'"],
            log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>
    /// The bars stand for line breaks. The last number is PostProcessing afterwards, with 1 as the
    /// fallback for a missing key: in the first row False was applied before AntiAA was found
    /// missing, giving 0, while in the others nothing was stored.
    /// </summary>
    [Theory]
    [InlineData("[CFGVersion]|Value=1|[Graphics]|PostProcessing=False", "the key AntiAA of [Graphics] is missing", 0)]
    [InlineData("[CFGVersion]|Value=2|[Graphics]|PostProcessing=maybe", "PostProcessing of [Graphics] is not True or False: 'maybe'", 1)]
    [InlineData("[Graphics]|PostProcessing=False", "the section [CFGVersion] is missing", 1)]
    [InlineData("[CFGVersion]|Value=6|not a setting", "Unknown file format", 1)]
    public void AMissingKeyOrSectionOrABrokenLineIsAnIncorrectValue(string file, string expected, int postProcessingAfter)
    {
        using var options = OptionsHost.Create();
        using var log = Log.Capture();
        WriteFile(file.Split('|'));
        options.Manager.LoadConfigFile();
        var error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Error).Message;
        Assert.StartsWith("config file (Quillfrost.cfg)has incorrect value: ", error);
        Assert.Contains(expected, error);
        Assert.Equal(postProcessingAfter, Preferences.GetInt(GameManager.k_PostProcessing_Option, 1));
    }

    /// <summary>
    /// Such a version is not an error: no key is applied and not even a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void AVersionOfZeroOrLessAppliesNothingAndSaysNothing(string version)
    {
        using var options = OptionsHost.Create();
        using var log = Log.Capture();
        var lines = EveryKeyChanged(6);
        // Index 1 is the Value line right under [CFGVersion].
        lines[1] = "Value=" + version;
        WriteFile(lines);
        options.Manager.LoadConfigFile();
        Assert.False(Preferences.HasKey(GameManager.k_PostProcessing_Option));
        Assert.Equal(0, log.CountAtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// Loading without a file writes one from the current preferences, so HideExtraUI=True in it
    /// shows that the stored 1 was used and not the default.
    /// </summary>
    [Fact]
    public void AMissingFileIsWrittenFromThePreferencesAndCommentLinesAreRead()
    {
        using var options = OptionsHost.Create();
        Preferences.SetInt(GameManager.k_HideExtraUI_Option, 1);
        options.Manager.LoadConfigFile();
        var text = File.ReadAllText(FilePath);
        Assert.Contains("HideExtraUI=True" + N, text);

        // Puts one comment line of each kind, # and ;, before the key and turns its value round.
        // The 0 read afterwards shows that reading went on past both.
        var edited = text.Replace("HideExtraUI=True", "# the operator's note" + N + "; another" + N + "HideExtraUI=False");
        File.WriteAllText(FilePath, edited);
        options.Manager.LoadConfigFile();
        Assert.Equal(0, Preferences.GetInt(GameManager.k_HideExtraUI_Option));
    }

    /// <summary>
    /// The mode without the arcade option makes both calls do nothing; even loading, which
    /// otherwise creates a missing file, leaves none.
    /// </summary>
    [Fact]
    public void WithoutTheArcadeOptionNoFileIsWrittenOrRead()
    {
        using var options = OptionsHost.Create(arcade: false);
        options.Manager.SaveConfig();
        options.Manager.LoadConfigFile();
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// A text is quoted when it holds a space, a semicolon, a hash, a quote or a control character.
    /// Backslashes are doubled only inside quotes: C:\path stays as it is, but in the quoted C:\new
    /// dir a single backslash before the n would read back as a line break.
    /// </summary>
    [Theory]
    [InlineData("Ice Queen", "\"Ice Queen\"")]
    [InlineData("Plain", "Plain")]
    [InlineData("semi;colon", "\"semi;colon\"")]
    [InlineData("#hash", "\"#hash\"")]
    [InlineData(" padded ", "\" padded \"")]
    [InlineData("C:\\path", "C:\\path")]
    [InlineData("C:\\new dir", "\"C:\\\\new dir\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("Bob\n[Option]\nOptionPassword=open", "\"Bob\\n[Option]\\nOptionPassword=open\"")]
    [InlineData("tab\there\r", "\"tab\\there\\r\"")]
    public void ATextIsWrittenSoItReadsBackAsItWasAndCanNeitherBreakTheFileNorAddKeys(string name, string written)
    {
        using var options = OptionsHost.Create();
        Preferences.SetString(GameManager.k_DefaultPlayerName, name);
        options.Manager.SaveConfig();
        var text = File.ReadAllText(FilePath);
        // The line breaks on both sides make this a match of the whole line, so nothing may follow
        // the value.
        Assert.Contains(N + "DefaultPlayerName=" + written + N, text);
        // The name with line breaks in it tries to add a second OptionPassword line. The count of
        // 1 and the unchanged number of lines show that it stayed a value on one line.
        Assert.Equal(1, text.Split(N).Count(l => l.StartsWith("OptionPassword=", StringComparison.Ordinal)));
        Assert.Equal(DefaultFile.Split(N).Length, text.Split(N).Length);

        // The preference is changed first, so the old name can only come back from the file.
        Preferences.SetString(GameManager.k_DefaultPlayerName, "someone else");
        options.Manager.LoadConfigFile();
        Assert.Equal(name, Preferences.GetString(GameManager.k_DefaultPlayerName));
    }

    /// <summary>
    /// Each case puts something other than a plain file of normal size at the path. Loading and
    /// saving must both refuse it, and the preferences must stay as they were.
    /// </summary>
    [Theory]
    [InlineData("a link")]
    [InlineData("a folder")]
    [InlineData("a 2 MiB file")]
    public void SomethingElseInTheFilesPlaceIsLeftAloneWithOneMessageAndThePreferencesKeepTheirValues(string what)
    {
        using var options = OptionsHost.Create();
        Preferences.SetInt(GameManager.k_DefaultDifficulty_Option, 2);
        options.Manager.SaveConfig();
        // Beside the user folder and not in it, under a new name each time so that runs do not
        // collide. The saved file is moved there, which also frees its path.
        var outside = Path.Combine(Path.GetDirectoryName(Application.PersistentDataPath)!, "outside-" + Guid.NewGuid().ToString("N"));
        File.Move(FilePath, outside);
        try
        {
            switch (what)
            {
                case "a link":
                    // The target is a valid configuration, so a link that was followed would load
                    // without a message.
                    File.CreateSymbolicLink(FilePath, outside);
                    break;
                case "a folder":
                    Directory.CreateDirectory(FilePath);
                    break;
                default:
                    File.WriteAllBytes(FilePath, new byte[2 * 1024 * 1024]);
                    break;
            }

            var before = File.ReadAllBytes(outside);
            // Capturing starts after the set-up, so the single message belongs to the load.
            using var log = Log.Capture();
            options.Manager.LoadConfigFile();
            var error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning).Message;
            Assert.StartsWith("config file (Quillfrost.cfg) error ", error);

            // Writing is refused the same way; nothing reaches the link's target and no temporary file is left.
            Preferences.SetInt(GameManager.k_AA_Option, 0);
            options.Manager.SaveConfig();
            // AntiAA was just changed, so a save that went through the link would have changed
            // these bytes.
            Assert.Equal(before, File.ReadAllBytes(outside));
            Assert.Equal(2, Preferences.GetInt(GameManager.k_DefaultDifficulty_Option));
            Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.tmp"));
            Assert.Equal(what == "a folder", Directory.Exists(FilePath));
        }
        finally
        {
            // Removed by hand because it lies outside the user folder.
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Uses Unix file modes; the platform attribute lets those calls compile without platform
    /// warnings.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AtStartTheTemporariesOfAWriteThatDiedGoAndTheFileIsTightenedToTheOwnerAlone()
    {
        using var options = OptionsHost.Create();
        options.Manager.SaveConfig();
        var folder = Path.GetDirectoryName(FilePath)!;
        // Only a name with the writer's own pattern is removed. Here that is twelve hexadecimal
        // digits before .tmp; the other file, whose middle part is a word, must survive.
        var stale = Path.Combine(folder, "Quillfrost.cfg.0123456789ab.tmp");
        var foreign = Path.Combine(folder, "Quillfrost.cfg.notours.tmp");
        File.WriteAllText(stale, "[CFGVersion]");
        File.WriteAllText(foreign, "kept");
        // Readable by group and others, so that the tightening has something to take away.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        ConfigFile.TidyAtStart(folder);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(foreign));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// Case does not matter and surrounding quotes are taken off. A word that merely resembles true
    /// is refused instead of being read as false.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", true)]
    [InlineData("OFF", false)]
    [InlineData("\"True\"", true)]
    public void TheReaderTakesTheUsualBooleanSpellings(string text, bool expected)
    {
        Assert.True(ConfigValues.TryParseBool(text, out var value));
        Assert.Equal(expected, value);
        Assert.False(ConfigValues.TryParseBool("truthy", out _));
    }
}

/// <summary>A game manager in a mode with (or without) the arcade option, on an English system, in a fresh user folder.</summary>
public sealed class OptionsHost : IDisposable
{
    /// <summary>
    /// The order matters: the core comes first because GameRunTime.Instance is read from it at once
    /// and must not be null, and the mode is set before the manager is added, so that the manager
    /// finds the arcade option already decided. The language override keeps Language=English in the
    /// default file independent of the machine.
    /// </summary>
    private OptionsHost(bool arcade)
    {
        Core = CoreHost.Create();
        GameManager.SystemLanguageOverride = "en-US";
        RunTime = GameRunTime.Instance!;
        RunTime.SetGameMode(arcade ? GameModeFactory.LocalOperatorArcade() : GameModeFactory.Simulation());
        Manager = new SceneObject("Manager").AddComponent<GameManager>();
    }

    public CoreHost Core { get; }

    public GameRunTime RunTime { get; }

    public GameManager Manager { get; }

    public static OptionsHost Create(bool arcade = true) => new(arcade);

    /// <summary>
    /// CoreHost owns the clean-up, so a test must keep this object until its last look at the
    /// files.
    /// </summary>
    public void Dispose() => Core.Dispose();
}
