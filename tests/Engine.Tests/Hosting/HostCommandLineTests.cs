/*
 * Checks how HostCommandLine.Parse divides an argument list between the host and the game, and how
 * FormatHelp lists the switches of both. The theories send rows of arguments through Parse and
 * compare the properties of the result; a refused command line comes back with its Error text set,
 * not as an exception. Passing the game's own switch list makes reading stricter: without it an
 * unknown double-dash option goes through to the game, with it the same kind of option is an
 * error. The tests share only the static tables and never start a host.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class HostCommandLineTests
{
    /// <summary>
    /// Rows for the calls made without a game switch list. When the last column is set, only that
    /// fragment is compared, so the other columns of such a row have no effect. The "--unknown" row
    /// shows the separator at work: "--" itself is dropped, and the "--headless" and "--frames"
    /// behind it reach the game unread, leaving headless false and frames null.
    /// </summary>
    public static TheoryData<string[], bool, int?, string?, string[], string?> Cases => new()
    {
        // args, headless, frames, screenshot file name, game arguments, error fragment
        { [], false, null, null, [], null },
        { ["--headless", "--frames", "10"], true, 10, null, [], null },
        { ["--frames=3", "--screenshot", "out/shot.png"], false, 3, "shot.png", [], null },
        { ["--screenshot=shot.png"], false, null, "shot.png", [], null },
        { ["-adm", "-ip", "10.0.0.5", "--frames", "2", "-NetAccel", "1.5"], false, 2, null, ["-adm", "-ip", "10.0.0.5", "-NetAccel", "1.5"], null },
        { ["--unknown", "x", "--", "--headless", "--frames"], false, null, null, ["--unknown", "x", "--headless", "--frames"], null },
        { ["--frames"], false, null, null, [], "--frames needs" },
        { ["--frames", "0"], false, null, null, [], "--frames needs" },
        { ["--frames", "-5"], false, null, null, [], "--frames needs" },
        { ["--frames", "ten"], false, null, null, [], "--frames needs" },
        { ["--frames", "--headless"], false, null, null, [], "--frames needs" },
        { ["--screenshot"], false, null, null, [], "--screenshot needs the path" },
        { ["--screenshot="], false, null, null, [], "--screenshot needs the path" },
        { ["--headless", "--screenshot", "a.png"], true, null, "a.png", [], "cannot be combined with --headless" },
        { ["--screenshot", "shot.PNG"], false, null, "shot.PNG", [], null },
        { ["--screenshot", "shot.jpg"], false, null, null, [], "must end in .png" },
        { ["--screenshot", "shot"], false, null, null, [], "must end in .png" },
    };

    /// <summary>
    /// A null value name marks a plain flag; otherwise the switch must be followed by a value, and
    /// the name, such as HOST, appears in both the error and the help. "--credentials" has two
    /// dashes like the host's own options, so it also takes part in the "did you mean" suggestions.
    /// </summary>
    private static readonly CommandLineSwitch[] Game =
    [
        new("-adm", null, "arcade mode"),
        new("-ip", "HOST", "the lobby server's host"),
        new("--credentials", "FILE", "the service's keys"),
    ];

    /// <summary>
    /// The error column is the expected start of the message, or null when parsing must succeed. An
    /// unknown single-dash argument such as "-other" still passes through, while an unknown
    /// double-dash one is refused unless it stands after "--".
    /// </summary>
    public static TheoryData<string[], string[], string?> GameCases => new()
    {
        // args, game arguments, error
        { ["-adm", "-ip", "10.0.0.5", "--credentials", "keys.csv", "-other", "x"], ["-adm", "-ip", "10.0.0.5", "--credentials", "keys.csv", "-other", "x"], null },
        { ["--", "--frame", "-ip"], ["--frame", "-ip"], null },
        { ["--frame", "60"], [], "Unknown option --frame; did you mean --frames?" },
        { ["--headles"], [], "Unknown option --headles; did you mean --headless?" },
        { ["--credential=keys.csv"], [], "Unknown option --credential; did you mean --credentials?" },
        { ["--wholly-unknown"], [], "Unknown option --wholly-unknown." },
        { ["-ip"], [], "-ip needs HOST after it" },
        { ["-ip", "-adm"], [], "-ip needs HOST after it" },
        { ["-ip", "--headless"], [], "-ip needs HOST after it" },
        { ["--credentials", ""], [], "--credentials needs FILE after it" },
    };

    [Theory]
    [MemberData(nameof(GameCases))]
    public void GivenTheGamesSwitchesAMistypedOptionOrAMissingValueIsRefused(string[] args, string[] game, string? error)
    {
        var parsed = HostCommandLine.Parse(args, Game);
        // Compares only as many characters as the row gives: "-ip needs HOST after it" checks the
        // first 23 and ignores the rest. Math.Min keeps the range valid when the real message is
        // shorter, so that case fails as a mismatch and not with an exception. If either side is
        // null the whole error is compared, which catches an unexpected error as well as a missing
        // one.
        Assert.Equal(error, parsed.Error is null || error is null ? parsed.Error : parsed.Error[..Math.Min(error.Length, parsed.Error.Length)]);
        // Rows that expect an error leave the game arguments unchecked; their empty array is only
        // a filler.
        if (error is null)
        {
            Assert.Equal(game, parsed.GameArguments);
        }
    }

    [Fact]
    public void TheHelpListsEverySwitchOfTheHostAndOfTheGameWithItsValue()
    {
        var help = HostCommandLine.FormatHelp(Game);
        // Builds the left column as the help should print it: "-adm" for a flag, "-ip HOST" for a
        // switch with a value.
        foreach (var line in HostCommandLine.Switches.Concat(Game).Select(s => s.ValueName is null ? s.Name : s.Name + " " + s.ValueName))
        {
            // (?m) lets ^ match at the start of any line. The switch must be indented by two
            // spaces and followed by at least two more before its description, so a switch without
            // a description, or a longer name that merely begins the same way, does not match.
            Assert.Matches($@"(?m)^  {System.Text.RegularExpressions.Regex.Escape(line)}  +\S", help);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OptionsAreReadAndEverythingElseGoesToTheGame(string[] args, bool headless, int? frames, string? screenshotName, string[] game, string? error)
    {
        var parsed = HostCommandLine.Parse(args);
        // An error row ends here, because what the other properties hold after a refusal is not
        // part of this check.
        if (error is not null)
        {
            Assert.NotNull(parsed.Error);
            Assert.Contains(error, parsed.Error, StringComparison.Ordinal);
            return;
        }

        Assert.Null(parsed.Error);
        Assert.Equal(headless, parsed.Headless);
        Assert.Equal(frames, parsed.Frames);
        Assert.Equal(game, parsed.GameArguments);
        if (screenshotName is null)
        {
            Assert.Null(parsed.ScreenshotPath);
        }
        else
        {
            // The path comes back absolute, and its folder depends on the working directory, so
            // only the file name is compared here.
            Assert.True(Path.IsPathFullyQualified(parsed.ScreenshotPath!));
            Assert.Equal(screenshotName, Path.GetFileName(parsed.ScreenshotPath));
        }
    }

    [Fact]
    public void TheScreenshotPathKeepsItsFolders()
    {
        var parsed = HostCommandLine.Parse(["--screenshot", "shots/today/last.png"]);
        // The relative path is resolved against the current directory, which GetFullPath does in
        // the same way for the expected value.
        Assert.Equal(Path.GetFullPath("shots/today/last.png"), parsed.ScreenshotPath);
    }

    [Theory]
    [InlineData(new[] { "--scene", "a_readyRoom", "-adm" }, "a_readyRoom", null)]
    [InlineData(new[] { "--scene=mission_frostfield" }, "mission_frostfield", null)]
    [InlineData(new[] { "--", "--scene", "a_readyRoom" }, null, null)]
    [InlineData(new[] { "--scene" }, null, "--scene needs")]
    [InlineData(new[] { "--scene=" }, null, "--scene needs")]
    [InlineData(new[] { "--scene", " ", "--headless" }, null, "--scene needs")]
    [InlineData(new[] { "--scene", "--headless" }, null, "--scene needs")]
    public void TheSceneOptionTakesOneName(string[] args, string? scene, string? error)
    {
        var parsed = HostCommandLine.Parse(args);
        // Also checked on the refused rows, where the scene name must stay null. A blank value
        // such as " " counts as missing.
        Assert.Equal(scene, parsed.SceneName);
        if (error is null)
        {
            Assert.Null(parsed.Error);
        }
        else
        {
            Assert.StartsWith(error, parsed.Error, StringComparison.Ordinal);
        }

        // The option and its value are the host's; after "--" they are the game's.
        Assert.Equal(args[0] == "--" ? args[1..] : args.Where(a => a == "-adm").ToArray(), parsed.GameArguments);
    }

    [Theory]
    [InlineData(new[] { "--render-stats", "out/stats.txt", "--headless" }, "out/stats.txt", null)]
    [InlineData(new[] { "--render-stats=stats.txt" }, "stats.txt", null)]
    [InlineData(new[] { "--render-stats" }, null, "--render-stats needs")]
    [InlineData(new[] { "--render-stats", "--frames", "3" }, null, "--render-stats needs")]
    public void TheRenderStatsOptionTakesAFile(string[] args, string? file, string? error)
    {
        var parsed = HostCommandLine.Parse(args);
        // A missing value must leave the path null; otherwise the relative name is expected as a
        // full path.
        Assert.Equal(file is null ? null : Path.GetFullPath(file), parsed.RenderStatsPath);
        Assert.Equal(error is null, parsed.Error is null);
        if (error is not null)
        {
            Assert.StartsWith(error, parsed.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// "-adm" comes first to show that a help switch is still recognised after an argument meant
    /// for the game.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void HelpIsAskedFor(string arg) => Assert.True(HostCommandLine.Parse(["-adm", arg]).ShowHelp);
}
