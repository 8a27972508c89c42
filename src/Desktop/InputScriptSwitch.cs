using Engine.Input;
using Quillfrost.Core;

namespace Quillfrost.Desktop;

/// <summary>
/// The test hook "--input-script FILE": the program's input comes from a timed script (<see cref="InputScript"/>)
/// in place of the devices, so that a test drives the real program with the mouse and keyboard from a file. Test
/// use only: in arcade mode it is refused, since an operator's machine must answer only its own devices. Any thread
/// for reading; the source is then the main thread's.
/// </summary>
internal static class InputScriptSwitch
{
    /// <summary>The switch, with the file after it.</summary>
    public const string Switch = "--input-script";

    /// <summary>The largest script file read; a script is a few hundred lines, a bigger file is the wrong one.</summary>
    public const long MaximumBytes = 1 << 20;

    /// <summary>
    /// Reads the script the game's arguments name: none when the switch is not given, or the reason it cannot be
    /// used (in arcade mode, a file that cannot be read, a line that cannot be read). The last one given wins.
    /// </summary>
    public static (string Path, InputScript Script)? Read(IReadOnlyList<string> arguments, out string? error)
    {
        error = null;
        var files = GameSwitches.ValuesOf(arguments, Switch);
        if (files.Count == 0)
        {
            return null;
        }

        if (arguments.Contains(GameManager.ArcadeModeSwitch, StringComparer.Ordinal))
        {
            error = $"{Switch} is a test hook and is refused in arcade mode ({GameManager.ArcadeModeSwitch}).";
            return null;
        }

        var path = files[^1];
        string text;
        try
        {
            var full = Path.GetFullPath(path);
            if (new FileInfo(full).Length > MaximumBytes)
            {
                error = $"{Switch}: '{path}' is larger than {MaximumBytes / 1024} KiB; a script is a few hundred lines.";
                return null;
            }

            text = File.ReadAllText(full);
            path = full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{Switch}: '{path}' cannot be read ({e.Message}).";
            return null;
        }

        var script = InputScript.Parse(text, out var problem);
        if (script is null)
        {
            error = $"{Switch}: '{path}' {problem}";
            return null;
        }

        return (path, script);
    }

    /// <summary>A scripted source with the script's steps scheduled on it. Main thread.</summary>
    public static ScriptedInputSource SourceFor(InputScript script)
    {
        var source = new ScriptedInputSource();
        script.ScheduleOn(source);
        return source;
    }
}
