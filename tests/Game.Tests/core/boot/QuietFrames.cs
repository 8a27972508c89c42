namespace Quillfrost.Tests.Core;

/// <summary>
/// The search the real-boot allocation tests share: frames run one by one, each measured for what it allocates on this
/// (the main) thread, until a run of the wanted length allocated nothing or the frames are used up. Warm-up, first
/// calls and pools filling allocate once, so the steady state is such a run; anything that allocates every frame, or
/// every few frames, never leaves one this long, however long the search goes on.
/// </summary>
internal static class QuietFrames
{
    public static QuietRun Search(Action step, int window, int maxFrames)
    {
        var allocating = new List<(long Bytes, int Frame)>();
        int longest = 0;
        int run = 0;
        int frames = 0;
        while (frames < maxFrames && longest < window)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add((bytes, frames));
            }

            run = bytes == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
            frames++;
        }

        return new QuietRun(longest, frames, allocating);
    }
}

/// <summary>What a search found: the longest quiet run, the frames it took and the frames that allocated.</summary>
internal sealed record QuietRun(int Longest, int Frames, IReadOnlyList<(long Bytes, int Frame)> Allocating)
{
    /// <summary>One line for the test's output and failure message, with the last allocating frames.</summary>
    public string Describe(string what, int last) =>
        $"{what}: longest quiet run {Longest} frames of {Frames}; {Allocating.Count} frames allocated, the last ones: "
        + string.Join(", ", Allocating.TakeLast(last).Select(f => $"#{f.Frame} {f.Bytes} B"));
}
