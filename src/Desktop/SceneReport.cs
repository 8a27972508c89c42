using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report, a test hook ("--scene-report N"): every N frames, and once more when the game quits (unless it
/// quits on a report's frame), one information line per networked prop this client knows, so that a test reads what
/// a real client holds from its log: <c>Scene report F prop P 'NAME' host|remote at &lt;x, y, z&gt;[ fields]</c>. The
/// position is the character transform's when the prop's motion controller moves one (monsters move their
/// character, not their root), else the prop's own object's. The fields follow in the order of <see cref="Fields"/>,
/// each written only where the prop has the thing; a new field is a small method in a file of its own
/// (SceneReport.&lt;Topic&gt;.cs), appended to that list so the order the readers rely on stays. Numbers are
/// invariant culture. Besides the prop lines, lines of their own are written as things happen: the scenes, the game
/// state, the score boards and rows, the mission's end and the operator countdown's cues (each in its own file).
/// <para>
/// Off unless the switch is given: then nothing is hooked into the frame and nothing is allocated. When on, the
/// buffers are kept between reports. Main thread only (a frame hook and the loop's quitting event).
/// </para>
/// </summary>
internal sealed partial class SceneReport
{
    /// <summary>The switch that turns the report on, with the frames between two reports.</summary>
    public const string Switch = "--scene-report";

    /// <summary>What every line starts with.</summary>
    public const string Prefix = "Scene report ";

    /// <summary>One field: appends " name value" to the line when the prop has the thing, else nothing.</summary>
    private delegate void Field(SceneReport report, StringBuilder line, PropShell prop);

    /// <summary>The fields in the order they are written. Append new ones at the end.</summary>
    private static readonly Field[] Fields =
    [
        Phase,
        Health,
        Dead,
        Severed,
        Burning,
        Parts,
        Motion,
        Synced,
        Timeline,
        Lies,
    ];

    private readonly int every;
    private readonly StringBuilder line = new(256);
    private readonly List<PropShell> props = [];
    private readonly Action onFrame;
    private readonly Action onQuit;
    private EngineLoop? loop;
    private int lastFrame = -1;

    private SceneReport(int every)
    {
        this.every = every;
        onFrame = OnFrame;
        onQuit = OnQuit;
    }

    /// <summary>The frames between two reports.</summary>
    public int Every => every;

    /// <summary>
    /// Reads the switch from the game's arguments: the frames between two reports (a whole number, 1 or more), none
    /// when the switch is not given, or the reason the value cannot be used. The last one given wins.
    /// </summary>
    public static int? ReadInterval(IReadOnlyList<string> arguments, out string? error)
    {
        error = null;
        int? every = null;
        foreach (var text in GameSwitches.ValuesOf(arguments, Switch))
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
            {
                error = $"{Switch} needs a whole number of frames between two reports, 1 or more, not '{text}'.";
                return null;
            }

            every = frames;
        }

        return every;
    }

    /// <summary>Starts reporting on the loop every <paramref name="every"/> frames and when it quits. Main thread.</summary>
    public static SceneReport Start(EngineLoop loop, int every)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        var report = new SceneReport(every) { loop = loop };
        loop.AddHook(FrameHook.AfterAllUpdates, report.onFrame);
        loop.Quitting += report.onQuit;
        report.StartMessages();
        report.StartBoards();
        report.StartScenes();
        report.StartMissionEnd();
        report.StartCountdown(loop.Audio);
        return report;
    }

    /// <summary>Writes one line for each networked prop now, tagged with the frame number. Main thread.</summary>
    public void WriteAll(int frame)
    {
        lastFrame = frame;
        NetObjManager.NetworkProps.CopyTo(props);
        foreach (var prop in props)
        {
            if (prop.IsDestroyed)
            {
                continue;
            }

            try
            {
                Log.Info(Describe(prop, frame));
            }
            catch (Exception e)
            {
                // A prop half taken apart must not stop the frame or the other lines.
                Log.Warning($"Scene report: prop {prop.propInfo.propId} could not be read: {e.Message}");
            }
        }

        props.Clear();
        WriteTurrets(frame);
        WritePickups(frame);
        WriteView(frame);
    }

    /// <summary>The report's line for one prop.</summary>
    public string Describe(PropShell prop, int frame)
    {
        ArgumentNullException.ThrowIfNull(prop);
        var invariant = CultureInfo.InvariantCulture;
        line.Clear();
        line.Append(Prefix).Append(frame.ToString(invariant)).Append(" prop ").Append(prop.propInfo.propId.ToString(invariant))
            .Append(" '").Append(prop.SceneObject.Name).Append("' ").Append(prop.IsHost ? "host" : "remote")
            .Append(" at ").Append(Place(prop).Position.ToString("F2", invariant));
        foreach (var field in Fields)
        {
            field(this, line, prop);
        }

        return line.ToString();
    }

    /// <summary>The character transform when the prop's motion controller moves one, else the prop's own object.</summary>
    private static Transform Place(PropShell prop) =>
        prop.mc is { characterTransform: { IsDestroyed: false } character } ? character : prop.Transform;

    private void OnFrame()
    {
        WatchGameState();
        WatchCeasefire();
        int frame = Time.FrameCount;
        if (frame % every == 0)
        {
            WriteAll(frame);
        }
    }

    private void OnQuit()
    {
        if (loop is { } running)
        {
            running.RemoveHook(FrameHook.AfterAllUpdates, onFrame);
            running.Quitting -= onQuit;
            loop = null;
        }

        StopMessages();
        StopBoards();
        StopScenes();
        StopMissionEnd();
        StopCountdown();
        StopGameState();

        // A quit right after a report's frame would only repeat it.
        if (Time.FrameCount != lastFrame)
        {
            WriteAll(Time.FrameCount);
        }
    }
}
