using System.Globalization;
using Engine;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>
/// A test hook ("--developer-hits PLAN"): the scene's developer hit tool strikes named parts of named props at given
/// frames, so a headless run can be hurt where a player would click. The plan is a comma-separated list of
/// <c>FRAMES:PROP:PART</c>: FRAMES is a frame number, or <c>FIRST-LAST</c> (every frame of the range) or
/// <c>FIRST-LAST@STEP</c> (every STEP frames from FIRST up to LAST); PROP the object name of a networked prop, the
/// first one in the registry that is active and not dead; PART the object name of one of its colliders (a limb,
/// a barricade part). A hit that finds no tool, prop or part is logged and skipped. The plan is bounded
/// (<see cref="MaxHits"/>), and one the program cannot read is refused before the run. Off unless the switch is
/// given: then nothing is hooked into the frame. Main thread only.
/// </summary>
internal sealed class DeveloperHitScript
{
    /// <summary>The switch, with its plan.</summary>
    public const string Switch = "--developer-hits";

    /// <summary>The most hits one plan may ask for.</summary>
    public const int MaxHits = 2000;

    private readonly List<Hit> hits;
    private readonly Action onFrame;
    private int next;

    private DeveloperHitScript(List<Hit> hits)
    {
        this.hits = hits;
        onFrame = OnFrame;
    }

    /// <summary>The hits of the plan, by frame.</summary>
    public IReadOnlyList<Hit> Hits => hits;

    /// <summary>
    /// Reads the plan from the game's arguments: none when the switch is not given, or the reason it cannot be used.
    /// The last plan given wins.
    /// </summary>
    public static DeveloperHitScript? Read(IReadOnlyList<string> arguments, out string? error)
    {
        error = null;
        DeveloperHitScript? script = null;
        foreach (var plan in GameSwitches.ValuesOf(arguments, Switch))
        {
            if (Parse(plan, out error) is not { } read)
            {
                return null;
            }

            script = new DeveloperHitScript(read);
        }

        return script;
    }

    /// <summary>The plan's hits in frame order (a stable sort: one frame's hits keep the plan's order), or none with the reason.</summary>
    public static List<Hit>? Parse(string plan, out string? error)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var hits = new List<Hit>();
        foreach (var entry in plan.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = entry.Split(':', StringSplitOptions.TrimEntries);
            if (fields.Length != 3 || fields[1].Length == 0 || fields[2].Length == 0 || !ReadFrames(fields[0], out int first, out int last, out int step))
            {
                error = $"{Switch}: '{entry}' is not FRAMES:PROP:PART (FRAMES a frame, FIRST-LAST or FIRST-LAST@STEP; frames from 1).";
                return null;
            }

            for (long frame = first; frame <= last; frame += step)
            {
                if (hits.Count == MaxHits)
                {
                    error = $"{Switch}: the plan asks for more than {MaxHits} hits.";
                    return null;
                }

                hits.Add(new Hit((int)frame, fields[1], fields[2]));
            }
        }

        if (hits.Count == 0)
        {
            error = $"{Switch} needs a plan of FRAMES:PROP:PART entries, separated by commas.";
            return null;
        }

        error = null;
        return [.. hits.OrderBy(h => h.Frame)];
    }

    /// <summary>Starts striking on the loop's frames. Main thread.</summary>
    public void Start(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.AddHook(FrameHook.AfterUpdate, onFrame);
    }

    private static bool ReadFrames(string text, out int first, out int last, out int step)
    {
        first = last = 0;
        step = 1;
        var range = text;
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            range = text[..at];
            if (!Whole(text[(at + 1)..], out step))
            {
                return false;
            }
        }

        int dash = range.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return at < 0 && Whole(range, out first) && (last = first) > 0;
        }

        return Whole(range[..dash], out first) && Whole(range[(dash + 1)..], out last) && last >= first;
    }

    private static bool Whole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private void OnFrame()
    {
        int frame = Time.FrameCount;
        while (next < hits.Count && hits[next].Frame <= frame)
        {
            var hit = hits[next++];
            if (hit.Frame == frame)
            {
                Strike(hit);
            }
        }
    }

    private static void Strike(Hit hit)
    {
        if (SceneObject.FindObjectOfType<DeveloperHitTool>() is not { } tool)
        {
            Log.Warning($"Developer hit at frame {hit.Frame} skipped: the scene has no developer hit tool");
            return;
        }

        PropShell? target = null;
        foreach (var prop in NetObjManager.NetworkProps)
        {
            if (!prop.IsDestroyed && prop.SceneObject.ActiveInHierarchy && !SceneReport.IsDead(prop)
                && string.Equals(prop.SceneObject.Name, hit.Prop, StringComparison.Ordinal))
            {
                target = prop;
                break;
            }
        }

        if (target is null)
        {
            Log.Info($"Developer hit at frame {hit.Frame} skipped: no live prop '{hit.Prop}'");
        }
        else if (tool.FireAt(target, hit.Part) is null)
        {
            Log.Info($"Developer hit at frame {hit.Frame} skipped: prop {target.propInfo.propId} '{hit.Prop}' has no part '{hit.Part}' to strike");
        }
    }

    /// <summary>One hit of the plan.</summary>
    internal readonly record struct Hit(int Frame, string Prop, string Part);
}
