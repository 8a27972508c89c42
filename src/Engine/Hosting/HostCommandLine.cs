using System.Globalization;

namespace Engine;

/// <summary>
/// The host's own command-line options: <c>--headless</c>, <c>--frames N</c>, <c>--screenshot FILE</c>,
/// <c>--scene NAME</c>, <c>--render-stats FILE</c> and <c>--help</c> (values may also follow an equals sign). Every other argument, and everything after <c>--</c>,
/// is kept in order for the game, which has switches of its own. Pure parsing, any thread.
/// </summary>
public sealed class HostCommandLine
{
    /// <summary>The options as the help text shows them.</summary>
    public const string Usage = """
        Options:
          --headless         run without a window: nothing is drawn and no sound plays
          --frames N         run N frames, then quit (without it, run until the window closes or the game quits)
          --screenshot FILE  save the last frame as a PNG image at FILE (needs the window)
          --scene NAME       once booted to the menu, ask the scene server for the scene NAME: the waiting
                             room or a mission (offline the in-process scene server answers)
          --render-stats FILE  write the drawing figures to FILE, one line a second: frames a second,
                             frame time (mean, 99th percentile, worst), draw calls, instances, triangles
          --help, -h         show this help
          --                 pass every argument after it to the game unread
        Other arguments are passed to the game.
        """;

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

    public static HostCommandLine Parse(IReadOnlyList<string> args)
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
                        result.Error = problem;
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
                    game.Add(arg);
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
