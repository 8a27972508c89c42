using System.Globalization;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>
/// A test hook ("--developer-hits PLAN"): the scene's developer hit tool strikes named parts of named props at given
/// frames, so a headless run can be hurt where a player would click. The plan is a comma-separated list of
/// <c>FRAMES:PROP:PART</c>: FRAMES is a frame number, or <c>FIRST-LAST</c> (every frame of the range) or
/// <c>FIRST-LAST@STEP</c> (every STEP frames from FIRST up to LAST), frames counted from 1 at the program's start;
/// or one of these after a <c>+</c>, frames counted from 0 at the frame in which a live prop of that PROP name is
/// first found, so that a plan holds however long the boot, the lobby or the scene's load took (all entries of one
/// PROP name share that frame, which is logged). PROP is the object name of a networked prop, the first one in the
/// registry that is active and not dead; PART the object name of one of its colliders (a limb, a barricade part). A
/// hit that finds no tool, prop or part is logged and skipped. The plan is bounded (<see cref="MaxHits"/>, both
/// forms together), and one the program cannot read is refused before the run. Off unless the switch is given: then
/// nothing is hooked into the frame. Main thread only.
/// </summary>
internal sealed class DeveloperHitScript
{
    /// <summary>The switch, with its plan.</summary>
    public const string Switch = "--developer-hits";

    /// <summary>The most hits one plan may ask for.</summary>
    public const int MaxHits = 2000;

    private readonly List<Hit> plan;

    /// <summary>The hits due at their frames, in frame order: the absolute ones, and the others once their prop has come.</summary>
    private readonly List<Hit> due;

    /// <summary>The hits counted from their prop's first sighting whose prop has not come yet, by offset.</summary>
    private readonly List<Hit> waiting;

    /// <summary>The prop names the waiting hits look for, each once.</summary>
    private readonly List<string> awaited;

    private readonly Action onFrame;
    private int next;

    private DeveloperHitScript(List<Hit> plan)
    {
        this.plan = plan;
        due = plan.Where(h => !h.AfterFirstSight).ToList();
        waiting = plan.Where(h => h.AfterFirstSight).ToList();
        awaited = waiting.Select(h => h.Prop).Distinct(StringComparer.Ordinal).ToList();
        onFrame = OnFrame;
    }

    /// <summary>The hits of the plan: the absolute ones by frame, then those counted from their prop's first sighting, by offset.</summary>
    public IReadOnlyList<Hit> Hits => plan;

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

    /// <summary>
    /// The plan's hits, the absolute ones in frame order, then those counted from their prop's first sighting in
    /// offset order (stable sorts: hits of one frame keep the plan's order), or none with the reason.
    /// </summary>
    public static List<Hit>? Parse(string plan, out string? error)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var hits = new List<Hit>();
        foreach (var entry in plan.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = entry.Split(':', StringSplitOptions.TrimEntries);
            bool afterFirstSight = fields[0].StartsWith('+');
            if (fields.Length != 3 || fields[1].Length == 0 || fields[2].Length == 0
                || !ReadFrames(afterFirstSight ? fields[0][1..] : fields[0], afterFirstSight ? 0 : 1, out int first, out int last, out int step))
            {
                error = $"{Switch}: '{entry}' is not FRAMES:PROP:PART (FRAMES a frame, FIRST-LAST or FIRST-LAST@STEP, frames from 1; "
                    + "or one of these after +, frames from 0 at PROP's first appearance).";
                return null;
            }

            for (long frame = first; frame <= last; frame += step)
            {
                if (hits.Count == MaxHits)
                {
                    error = $"{Switch}: the plan asks for more than {MaxHits} hits.";
                    return null;
                }

                hits.Add(new Hit((int)frame, fields[1], fields[2], afterFirstSight));
            }
        }

        if (hits.Count == 0)
        {
            error = $"{Switch} needs a plan of FRAMES:PROP:PART entries, separated by commas.";
            return null;
        }

        error = null;
        return [.. hits.OrderBy(h => h.AfterFirstSight).ThenBy(h => h.Frame)];
    }

    /// <summary>Starts striking on the loop's frames. Main thread.</summary>
    public void Start(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.AddHook(FrameHook.AfterUpdate, onFrame);
    }

    /// <summary>Reads F, FIRST-LAST or FIRST-LAST@STEP, each frame <paramref name="lowest"/> or more and the step 1 or more.</summary>
    private static bool ReadFrames(string text, int lowest, out int first, out int last, out int step)
    {
        first = last = 0;
        step = 1;
        var range = text;
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            range = text[..at];
            if (!Whole(text[(at + 1)..], 1, out step))
            {
                return false;
            }
        }

        int dash = range.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return at < 0 && Whole(range, lowest, out first) && (last = first) >= lowest;
        }

        return Whole(range[..dash], lowest, out first) && Whole(range[(dash + 1)..], lowest, out last) && last >= first;
    }

    private static bool Whole(string text, int lowest, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= lowest;

    private void OnFrame()
    {
        int frame = Time.FrameCount;
        if (awaited.Count > 0)
        {
            Sight(frame);
        }

        while (next < due.Count && due[next].Frame <= frame)
        {
            var hit = due[next++];
            if (hit.Frame == frame)
            {
                Strike(hit);
            }
        }
    }

    /// <summary>
    /// The waiting hits of each prop name found live this frame become due, counted from this frame; the frame is
    /// logged. Each joins the due hits after those of its frame already there, so one frame's hits keep the plan's order.
    /// </summary>
    private void Sight(int frame)
    {
        for (int n = awaited.Count - 1; n >= 0; n--)
        {
            string name = awaited[n];
            if (LiveProp(name) is null)
            {
                continue;
            }

            awaited.RemoveAt(n);
            Log.Info($"Developer hits on '{name}' count from frame {frame.ToString(CultureInfo.InvariantCulture)}, where it first appears");
            foreach (var hit in waiting)
            {
                if (!string.Equals(hit.Prop, name, StringComparison.Ordinal))
                {
                    continue;
                }

                var at = hit with { Frame = (int)Math.Min(int.MaxValue, (long)frame + hit.Frame) };
                int place = next;
                while (place < due.Count && due[place].Frame <= at.Frame)
                {
                    place++;
                }

                due.Insert(place, at);
            }

            waiting.RemoveAll(h => string.Equals(h.Prop, name, StringComparison.Ordinal));
        }
    }

    /// <summary>The first prop of the name in the registry that is active and not dead, or none.</summary>
    private static PropShell? LiveProp(string name)
    {
        foreach (var prop in NetObjManager.NetworkProps)
        {
            if (!prop.IsDestroyed && prop.SceneObject.ActiveInHierarchy && !SceneReport.IsDead(prop)
                && string.Equals(prop.SceneObject.Name, name, StringComparison.Ordinal))
            {
                return prop;
            }
        }

        return null;
    }

    private static void Strike(Hit hit)
    {
        if (SceneObject.FindObjectOfType<DeveloperHitTool>() is not { } tool)
        {
            Log.Warning($"Developer hit at frame {hit.Frame} skipped: the scene has no developer hit tool");
            return;
        }

        var target = LiveProp(hit.Prop);
        if (target is null)
        {
            Log.Info($"Developer hit at frame {hit.Frame} skipped: no live prop '{hit.Prop}'");
        }
        else if (tool.FireAt(target, hit.Part) is null)
        {
            Log.Info($"Developer hit at frame {hit.Frame} skipped: prop {target.propInfo.propId} '{hit.Prop}' has no part '{hit.Part}' to strike");
        }
    }

    /// <summary>
    /// One hit of the plan: at the frame, or, when <paramref name="AfterFirstSight"/>, that many frames after the
    /// frame in which a live prop of the name was first found.
    /// </summary>
    internal readonly record struct Hit(int Frame, string Prop, string Part, bool AfterFirstSight = false);
}
