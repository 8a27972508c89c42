using Engine.Input;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The diagnostics overlay that F3 shows and hides: frames a second and the mean and worst frame time of the last
/// second, then the last frame's draw calls, instances and triangles, then the managed bytes it allocated and the
/// quality level. The renderer draws its lines in the top-right corner over everything else. Its text is composed
/// into buffers of its own, so showing it allocates nothing. Main thread, render step.
/// </summary>
public sealed class DiagnosticsOverlay
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const Key ToggleKey = Key.F3;

    /// <summary>Lines of text the overlay shows.</summary>
    public const int LineCount = 3;

    private readonly char[][] lines = [new char[96], new char[96], new char[96]];
    private readonly int[] lengths = new int[LineCount];

    internal DiagnosticsOverlay()
    {
    }

    /// <summary>Whether the overlay is shown; F3 turns it over.</summary>
    public bool Visible { get; set; }

    /// <summary>A line of the last composed text.</summary>
    public ReadOnlySpan<char> Line(int index) => lines[index].AsSpan(0, lengths[index]);

    /// <summary>Turns the overlay over when F3 went down this frame (read from the loop's input).</summary>
    internal void ReadToggle(EngineLoop loop)
    {
        if (loop.InputSystem.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
        }
    }

    /// <summary>Composes the lines from the statistics.</summary>
    internal void Compose(RenderStatistics stats, QualityLevel quality)
    {
        var a = lines[0].AsSpan();
        var n = 0;
        SpanText.Append(a, ref n, stats.FramesPerSecond, "0");
        SpanText.Append(a, ref n, " fps  frame ");
        SpanText.Append(a, ref n, stats.MeanMilliseconds, "0.00");
        SpanText.Append(a, ref n, " ms, worst ");
        SpanText.Append(a, ref n, stats.WorstMilliseconds, "0.00");
        SpanText.Append(a, ref n, " ms");
        lengths[0] = n;

        var b = lines[1].AsSpan();
        n = 0;
        SpanText.Append(b, ref n, stats.DrawCalls, "0");
        SpanText.Append(b, ref n, " draw calls  ");
        SpanText.Append(b, ref n, stats.Instances, "0");
        SpanText.Append(b, ref n, " instances  ");
        SpanText.Append(b, ref n, stats.Triangles, "0");
        SpanText.Append(b, ref n, " triangles");
        lengths[1] = n;

        var c = lines[2].AsSpan();
        n = 0;
        SpanText.Append(c, ref n, stats.AllocatedBytes, "0");
        SpanText.Append(c, ref n, " B allocated last frame  quality ");
        SpanText.Append(c, ref n, QualityName(quality));
        lengths[2] = n;
    }

    private static string QualityName(QualityLevel quality) => quality switch
    {
        QualityLevel.Low => "low",
        QualityLevel.Medium => "medium",
        _ => "high",
    };
}
