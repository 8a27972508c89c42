using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A timed input script read from text, for tests that drive a real program: one step a line,
/// <c>FRAME VERB [ARGUMENTS]</c>, scheduled on a <see cref="ScriptedInputSource"/> at that poll (frame 1 is the
/// first). FRAME is a whole number, or <c>+N</c> for N frames after the line before. The verbs:
/// <c>move X Y</c> (puts the pointer at the pixel), <c>moveby DX DY</c>, <c>click [left|right|middle]</c> (pressed
/// for one frame), <c>mousedown</c> and <c>mouseup</c> with a button, <c>key KEY</c> (pressed for one frame),
/// <c>keydown KEY</c>, <c>keyup KEY</c>, <c>scroll DY</c>, <c>type TEXT</c> (the rest of the line) and
/// <c>releaseall</c>. Keys are named as <see cref="Key"/> names them (W, Space, Escape, Alpha1), in any case.
/// Blank lines and text after <c>#</c> are skipped. Pure parsing, any thread; the schedule is then main thread.
/// </summary>
public sealed class InputScript
{
    /// <summary>The most steps a script may hold, so that a wrong file cannot fill the memory with scheduled steps.</summary>
    public const int MaximumSteps = 100_000;

    private readonly List<(int Frame, Action<ScriptedInputSource> Step)> steps;

    private InputScript(List<(int Frame, Action<ScriptedInputSource> Step)> steps) => this.steps = steps;

    /// <summary>The steps read.</summary>
    public int Count => steps.Count;

    /// <summary>The frame of the last step, 0 for an empty script.</summary>
    public int LastFrame => steps.Count == 0 ? 0 : steps.Max(s => s.Frame);

    /// <summary>
    /// Reads a script. Answers none, with the reason (naming the line), when a line cannot be read: a script that
    /// does not do what it says is refused whole rather than half run.
    /// </summary>
    public static InputScript? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<(int, Action<ScriptedInputSource>)>();
        var previous = 0;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (steps.Count == MaximumSteps)
            {
                error = $"the script holds more than {MaximumSteps} steps.";
                return null;
            }

            var problem = ReadLine(line, ref previous, out var step);
            if (problem is not null)
            {
                error = $"line {number}: {problem} ('{line}')";
                return null;
            }

            steps.Add((previous, step!));
        }

        error = null;
        return new InputScript(steps);
    }

    /// <summary>Schedules every step on the source, each at its frame's poll. Main thread.</summary>
    public void ScheduleOn(ScriptedInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (frame, step) in steps)
        {
            source.At(frame, step);
        }
    }

    private static string? ReadLine(string line, ref int previous, out Action<ScriptedInputSource>? step)
    {
        step = null;
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            return "a step needs a frame and a verb";
        }

        var relative = parts[0].StartsWith('+');
        if (!int.TryParse(relative ? parts[0][1..] : parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            || (relative ? frame < 0 : frame < 1)
            || (relative && frame > int.MaxValue - previous))
        {
            return "the frame must be a whole number from 1, or +N after the line before";
        }

        frame = relative ? previous + frame : frame;
        if (frame < 1)
        {
            return "the frame must be a whole number from 1, or +N after the line before";
        }

        var rest = parts.Length > 2 ? parts[2] : string.Empty;
        var problem = ReadVerb(parts[1].ToLowerInvariant(), rest, out step);
        if (problem is null)
        {
            previous = frame;
        }

        return problem;
    }

    private static string? ReadVerb(string verb, string rest, out Action<ScriptedInputSource>? step)
    {
        step = null;
        var arguments = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "move" or "moveby":
                if (arguments.Length != 2 || !TryNumber(arguments[0], out var x) || !TryNumber(arguments[1], out var y))
                {
                    return $"{verb} needs two numbers of pixels";
                }

                var point = new Vector2(x, y);
                step = verb == "move" ? s => s.SetMousePosition(point) : s => s.MoveMouse(point);
                return null;
            case "click" or "mousedown" or "mouseup":
                if (arguments.Length > 1 || !TryButton(arguments.Length == 0 ? "left" : arguments[0], out var button))
                {
                    return $"{verb} takes one button: left, right or middle";
                }

                step = verb switch
                {
                    "click" => s => s.Tap(button),
                    "mousedown" => s => s.Press(button),
                    _ => s => s.Release(button),
                };
                return null;
            case "key" or "keydown" or "keyup":
                if (arguments.Length != 1 || !TryKey(arguments[0], out var key))
                {
                    return $"{verb} needs one key, named as the engine names it (W, Space, Escape, Alpha1)";
                }

                step = verb switch
                {
                    "key" => s => s.Tap(key),
                    "keydown" => s => s.Press(key),
                    _ => s => s.Release(key),
                };
                return null;
            case "scroll":
                if (arguments.Length != 1 || !TryNumber(arguments[0], out var wheel))
                {
                    return "scroll needs one number";
                }

                step = s => s.Scroll(new Vector2(0f, wheel));
                return null;
            case "type":
                if (rest.Length == 0)
                {
                    return "type needs the text to type";
                }

                step = s => s.Type(rest);
                return null;
            case "releaseall":
                if (arguments.Length != 0)
                {
                    return "releaseall takes nothing after it";
                }

                step = s => s.ReleaseAll();
                return null;
            default:
                return $"unknown verb '{verb}'";
        }
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Names only: the enum parser would also take a number, and a number is no key.
    private static bool TryButton(string text, out MouseButton button) =>
        Enum.TryParse(text, ignoreCase: true, out button) && char.IsLetter(text[0]) && Enum.IsDefined(button);

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, ignoreCase: true, out key) && char.IsLetter(text[0]) && key != Key.None && Enum.IsDefined(key);
}
