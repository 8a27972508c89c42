using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// The host's own command-line options: <c>--headless</c>, <c>--frames N</c>, <c>--screenshot FILE</c>,
/// <c>--scene NAME</c>, <c>--render-stats FILE</c> and <c>--help</c> (values may also follow an equals sign). Every
/// other argument, and everything after <c>--</c>, is kept in order for the game, which has switches of its own:
/// given the game's switches, a game switch that needs a value and has none is refused, and so is any "--" option
/// neither knows (with the nearest known one named), so that a mistyped option never passes silently. Pure
/// parsing, any thread.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>The host's switches, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<CommandLineSwitch> Switches =
    [
        new("--headless", null, "run without a window: nothing is drawn and no sound plays"),
        new("--frames", "N", "run N frames, then quit (without it, run until the window closes or the game quits)"),
        new("--screenshot", "FILE", "save the last frame as a PNG image at FILE, folders included (needs the window)"),
        new("--scene", "NAME", "once booted to the menu, ask the scene server for the waiting room or a mission"),
        new("--render-stats", "FILE", "write the drawing figures to FILE, one line a second (frames a second, frame time, draw calls, instances)"),
        new("--help", null, "show this help (also -h)"),
        new("--", null, "pass every argument after it to the game unread"),
    ];

    private HostCommandLine()
    {
    }

    public bool Headless { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Frames to run, or none for no limit.</summary>
    public int? Frames { get; private set; }

    /// <summary>Full path of the screenshot to save, or none.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// The scene the game is to ask for once it has booted, or none. Only a name: the game looks it up among the
    /// scenes it knows.
    /// </summary>
    public string? SceneName { get; private set; }

    /// <summary>Full path of the file the drawing figures are written to, one line a second, or none.</summary>
    public string? RenderStatsPath { get; private set; }

    /// <summary>The arguments meant for the game, in their order.</summary>
    public IReadOnlyList<string> GameArguments { get; private set; } = [];

    /// <summary>Why the arguments cannot be used, or none when they can.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Reads the arguments. With <paramref name="gameSwitches"/> the game's switches are checked too: one that takes
    /// a value must have one (an argument that is not itself a switch), and an unknown "--" option is an error.
    /// </summary>
    public static HostCommandLine Parse(IReadOnlyList<string> args, IReadOnlyList<CommandLineSwitch>? gameSwitches = null)
    {
        ArgumentNullException.ThrowIfNull(args);

        var result = new HostCommandLine();
        var game = new List<string>();
        for (var i = 0; i < args.Count && result.Error is null; i++)
        {
            var arg = args[i] ?? string.Empty;
            var (name, inlineValue) = Split(arg);
            switch (name)
            {
                case "--":
                    for (i++; i < args.Count; i++)
                    {
                        game.Add(args[i]);
                    }

                    break;
                case "--headless":
                    result.Headless = true;
                    break;
                case "--help" or "-h" or "-?":
                    result.ShowHelp = true;
                    break;
                case "--frames":
                    if (TakeValue(args, ref i, inlineValue, out var text)
                        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
                    {
                        result.Frames = frames;
                    }
                    else
                    {
                        result.Error = "--frames needs a whole number of frames, 1 or more.";
                    }

                    break;
                case "--screenshot":
                    if (TakeValue(args, ref i, inlineValue, out var file) && !string.IsNullOrWhiteSpace(file))
                    {
                        result.ScreenshotPath = FullPath(file, "--screenshot", out var problem);
                        result.Error = problem ?? CheckImageName(file);
                    }
                    else
                    {
                        result.Error = "--screenshot needs the path of the image file to write.";
                    }

                    break;
                case "--render-stats":
                    if (TakeValue(args, ref i, inlineValue, out var stats) && !string.IsNullOrWhiteSpace(stats))
                    {
                        result.RenderStatsPath = FullPath(stats, "--render-stats", out var problem);
                        result.Error = problem;
                    }
                    else
                    {
                        result.Error = "--render-stats needs the path of the text file to write.";
                    }

                    break;
                case "--scene":
                    if (TakeValue(args, ref i, inlineValue, out var scene) && !string.IsNullOrWhiteSpace(scene))
                    {
                        result.SceneName = scene.Trim();
                    }
                    else
                    {
                        result.Error = "--scene needs the name of a scene, such as the waiting room or a mission.";
                    }

                    break;
                default:
                    result.Error = ReadGameArgument(args, ref i, gameSwitches, game);
                    break;
            }
        }

        if (result.Error is null && result.Headless && result.ScreenshotPath is not null)
        {
            result.Error = "--screenshot needs the window: it cannot be combined with --headless, which draws nothing.";
        }

        result.GameArguments = game;
        return result;
    }

    /// <summary>The help's list of switches: the host's, then the game's, each with its value and what it does.</summary>
    public static string FormatHelp(IReadOnlyList<CommandLineSwitch> gameSwitches)
    {
        ArgumentNullException.ThrowIfNull(gameSwitches);
        var width = Switches.Concat(gameSwitches).Max(s => Label(s).Length) + 2;
        var text = new System.Text.StringBuilder();
        text.AppendLine("Options:");
        foreach (var s in Switches)
        {
            text.Append("  ").Append(Label(s).PadRight(width)).AppendLine(s.Help);
        }

        if (gameSwitches.Count > 0)
        {
            text.AppendLine("Game switches (passed on to the game):");
            foreach (var s in gameSwitches)
            {
                text.Append("  ").Append(Label(s).PadRight(width)).AppendLine(s.Help);
            }
        }

        text.Append("Other arguments are passed on to the game.");
        return text.ToString();
    }

    private static string Label(CommandLineSwitch s) => s.ValueName is null ? s.Name : s.Name + " " + s.ValueName;

    /// <summary>
    /// One argument that is not the host's: a game switch with its value, an unknown "--" option (an error when
    /// the game's switches are known), or anything else, passed on. Answers the error, or none.
    /// </summary>
    private static string? ReadGameArgument(IReadOnlyList<string> args, ref int i, IReadOnlyList<CommandLineSwitch>? gameSwitches, List<string> game)
    {
        var arg = args[i] ?? string.Empty;
        game.Add(arg);
        if (gameSwitches is null)
        {
            return null;
        }

        var known = gameSwitches.FirstOrDefault(s => string.Equals(s.Name, arg, StringComparison.Ordinal));
        if (known is null)
        {
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                return null;
            }

            var name = Split(arg).Name;
            var names = Switches.Concat(gameSwitches).Select(s => s.Name).Where(n => n.Length > 2 && n.StartsWith("--", StringComparison.Ordinal));
            return Nearest(name, names) is { } nearest ? $"Unknown option {name}; did you mean {nearest}?" : $"Unknown option {name}.";
        }

        if (known.ValueName is null)
        {
            return null;
        }

        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith('-'))
        {
            return $"{known.Name} needs {known.ValueName} after it ({known.Help}).";
        }

        game.Add(args[++i]);
        return null;
    }

    /// <summary>The known name closest to the unknown one (fewest one-letter edits), when it is close enough to be a slip.</summary>
    private static string? Nearest(string unknown, IEnumerable<string> names)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in names)
        {
            var distance = EditDistance(unknown, name);
            if (distance < bestDistance)
            {
                (best, bestDistance) = (name, distance);
            }
        }

        return bestDistance <= Math.Max(2, unknown.Length / 3) ? best : null;
    }

    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var substitution = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(substitution, Math.Min(previous[j], current[j - 1]) + 1);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }

    /// <summary>The screenshot is written as PNG, so its name must say so; another name is refused before the run.</summary>
    private static string? CheckImageName(string file) =>
        string.Equals(Path.GetExtension(file), ".png", StringComparison.OrdinalIgnoreCase)
            ? null
            : $"--screenshot writes PNG images: '{file}' must end in .png.";

    private static (string Name, string? Value) Split(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal))
        {
            return (arg, null);
        }

        var equals = arg.IndexOf('=', StringComparison.Ordinal);
        return equals < 0 ? (arg, null) : (arg[..equals], arg[(equals + 1)..]);
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inlineValue, out string value)
    {
        if (inlineValue is not null)
        {
            value = inlineValue;
            return true;
        }

        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }

        value = string.Empty;
        return false;
    }

    private static string? FullPath(string file, string option, out string? problem)
    {
        try
        {
            problem = null;
            return Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"{option}: '{file}' is not a usable path ({e.Message}).";
            return null;
        }
    }
}
