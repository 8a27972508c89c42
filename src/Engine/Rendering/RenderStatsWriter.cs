using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// Writes a renderer's figures to a text file, one line per second, so that tests and benchmarks read numbers
/// rather than pictures:
/// <c>second=3 fps=60.0 frame_ms_mean=2.41 frame_ms_p99=3.10 frame_ms_worst=3.52 cpu_ms_mean=2.02 draw_calls=14 instances=26 triangles=9120 alloc_bytes=0 draw_alloc_bytes=0</c>
/// (frame times without the wait for the frame rate; cpu_ms_mean the main thread's processor time per frame over the
/// same spans; draw_calls to alloc_bytes of the second's last frame; draw_alloc_bytes what the drawing itself allocated
/// over the whole second). Each line is
/// flushed when written. A file that cannot be written is logged once and left alone. Main thread.
/// </summary>
internal sealed class RenderStatsWriter : IDisposable
{
    private readonly char[] line = new char[256];
    private StreamWriter? writer;

    private RenderStatsWriter(StreamWriter writer)
    {
        this.writer = writer;
    }

    /// <summary>Opens (or replaces) the file; none, with the reason logged, when it cannot be opened.</summary>
    public static RenderStatsWriter? Open(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return new RenderStatsWriter(new StreamWriter(path, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Render statistics are not written: {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a line could not be written: the writer has stopped.</summary>
    public bool Failed { get; private set; }

    /// <summary>Writes the line of the second that has just finished.</summary>
    public void Write(RenderStatistics stats)
    {
        if (writer is null)
        {
            return;
        }

        var length = Format(stats, line);
        try
        {
            writer.WriteLine(line.AsSpan(0, length));
        }
        catch (IOException e)
        {
            Log.Error($"Render statistics stop: writing failed: {e.Message}");
            Failed = true;
            Dispose();
        }
    }

    /// <summary>The line's text for a second's figures, into <paramref name="destination"/>; answers its length.</summary>
    internal static int Format(RenderStatistics stats, Span<char> destination)
    {
        var n = 0;
        Field(destination, ref n, "second=", stats.SecondsMeasured, "0");
        Field(destination, ref n, " fps=", stats.FramesPerSecond, "0.0");
        Field(destination, ref n, " frame_ms_mean=", stats.MeanMilliseconds, "0.00");
        Field(destination, ref n, " frame_ms_p99=", stats.P99Milliseconds, "0.00");
        Field(destination, ref n, " frame_ms_worst=", stats.WorstMilliseconds, "0.00");
        Field(destination, ref n, " cpu_ms_mean=", stats.CpuMilliseconds, "0.00");
        Field(destination, ref n, " draw_calls=", stats.DrawCalls, "0");
        Field(destination, ref n, " instances=", stats.Instances, "0");
        Field(destination, ref n, " triangles=", stats.Triangles, "0");
        Field(destination, ref n, " alloc_bytes=", stats.AllocatedBytes, "0");
        Field(destination, ref n, " draw_alloc_bytes=", stats.DrawAllocatedBytes, "0");
        return n;
    }

    private static void Field<T>(Span<char> destination, ref int n, string name, T value, string format)
        where T : ISpanFormattable
    {
        SpanText.Append(destination, ref n, name);
        SpanText.Append(destination, ref n, value, format);
    }

    public void Dispose()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The last line may be lost; nothing else depends on it.
        }

        writer = null;
    }
}
