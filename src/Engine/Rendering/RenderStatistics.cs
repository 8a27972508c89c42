using System.Diagnostics;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// What a renderer measures of its frames: for the last frame its draw calls, instances, triangles, its time and the
/// managed bytes the main thread allocated in it; for the last whole second the frames drawn, the mean, 99th
/// percentile and worst frame time. A frame's time is the main thread's work from the end of the previous frame to
/// the picture shown, without the wait that holds the window to its frame rate, so it tells what the frame costs
/// (1 / mean is the rate the frames would reach uncapped). Beside it the main thread's processor time over the same
/// span, which a busy machine does not stretch by the time the thread waits for a core. Each finished second is passed to
/// <see cref="SecondFinished"/>. Allocates nothing per frame. Main thread, render step.
/// </summary>
public sealed class RenderStatistics
{
    // Room for a second of frames at up to this rate; faster frames share the last slot's statistics.
    private const int MaximumSamples = 8192;

    private readonly double[] samples = new double[MaximumSamples];
    private readonly double[] sorted = new double[MaximumSamples];
    private long windowStart;
    private long frameStart;
    private long lastAllocated;
    private double frameCpuStart;
    private double cpuSum;
    private long drawAllocatedSum;
    private int sampleCount;
    private int windowFrames;

    internal RenderStatistics()
    {
        // The first sort in a process sets up the sorting helpers of its element type, which allocates; doing it here
        // keeps that out of the first second that ends, which may fall in a measured steady frame.
        Span<double> warm = [2.0, 1.0];
        warm.Sort();
    }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh instances drawn in the last frame, over every view.</summary>
    public int Instances { get; private set; }

    /// <summary>Triangles drawn in the last frame (meshes and pieces).</summary>
    public long Triangles { get; private set; }

    /// <summary>The last frame's time in milliseconds.</summary>
    public double FrameMilliseconds { get; private set; }

    /// <summary>Managed bytes the main thread allocated in the last frame.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// Managed bytes the main thread allocated in the renderer's own work over the last whole second (building the
    /// frame list and batches, drawing, labels, widgets and the overlay; the game's frame is not in it), summed over
    /// its frames. A renderer that does not measure it leaves 0.
    /// </summary>
    public long DrawAllocatedBytes { get; private set; }

    /// <summary>Frames drawn in the last whole second (0 before the first second ends).</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Mean frame time of the last whole second, in milliseconds.</summary>
    public double MeanMilliseconds { get; private set; }

    /// <summary>99th-percentile frame time of the last whole second, in milliseconds.</summary>
    public double P99Milliseconds { get; private set; }

    /// <summary>
    /// The main thread's mean processor time per frame over the last whole second, in milliseconds, over the same
    /// span as the frame time (0 where the platform gives no thread clock).
    /// </summary>
    public double CpuMilliseconds { get; private set; }

    /// <summary>The worst frame time of the last whole second, in milliseconds.</summary>
    public double WorstMilliseconds { get; private set; }

    /// <summary>Whole seconds measured so far.</summary>
    public int SecondsMeasured { get; private set; }

    /// <summary>Called on the main thread each time a second's figures are ready.</summary>
    internal Action<RenderStatistics>? SecondFinished { get; set; }

    /// <summary>Starts a frame's time here (after the previous frame's wait); the first call only starts.</summary>
    internal void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        frameCpuStart = ThreadCpuTime.Milliseconds();
        if (windowStart == 0)
        {
            windowStart = frameStart;
            lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>
    /// Ends the frame begun last with what it drew and the bytes its drawing allocated on the main thread; the time is
    /// taken now.
    /// </summary>
    internal void EndFrame(int drawCalls, int instances, long triangles, long drawAllocated = 0)
    {
        drawAllocatedSum += drawAllocated;
        var now = Stopwatch.GetTimestamp();
        if (frameStart == 0)
        {
            BeginFrame();
        }

        var cpu = ThreadCpuTime.Milliseconds();
        cpuSum += cpu - frameCpuStart;
        frameCpuStart = cpu;
        DrawCalls = drawCalls;
        Instances = instances;
        Triangles = triangles;
        FrameMilliseconds = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        AllocatedBytes = allocated - lastAllocated;
        lastAllocated = allocated;
        samples[Math.Min(sampleCount, MaximumSamples - 1)] = FrameMilliseconds;
        sampleCount = Math.Min(sampleCount + 1, MaximumSamples);
        windowFrames++;

        var elapsed = Stopwatch.GetElapsedTime(windowStart, now).TotalSeconds;
        if (elapsed >= 1.0)
        {
            FinishSecond(elapsed);
            windowStart = now;
        }

        frameStart = now;
    }

    private void FinishSecond(double elapsed)
    {
        var span = samples.AsSpan(0, sampleCount);
        var order = sorted.AsSpan(0, sampleCount);
        span.CopyTo(order);
        order.Sort();
        var sum = 0.0;
        foreach (var ms in span)
        {
            sum += ms;
        }

        FramesPerSecond = windowFrames / elapsed;
        MeanMilliseconds = sum / sampleCount;
        P99Milliseconds = order[Math.Clamp((int)Math.Ceiling(sampleCount * 0.99) - 1, 0, sampleCount - 1)];
        WorstMilliseconds = order[sampleCount - 1];
        CpuMilliseconds = cpuSum / windowFrames;
        DrawAllocatedBytes = drawAllocatedSum;
        drawAllocatedSum = 0;
        SecondsMeasured++;
        sampleCount = 0;
        windowFrames = 0;
        cpuSum = 0;
        try
        {
            SecondFinished?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Render statistics");
        }
    }
}
