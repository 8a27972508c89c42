namespace TestSupport;

/// <summary>
/// Measures what code allocates on the calling thread, for the tests that hold hot paths to no allocation. The
/// runtime's count of the thread's bytes can grow by up to an allocation quantum (8 KB) while other threads of the
/// process allocate and collect, as the test classes running beside one do, though the measured code allocated
/// nothing. Such a jump is rare and comes alone, while code that allocates does so every time it runs: a run that
/// shows bytes is measured once more, up to three runs in all.
/// </summary>
internal static class ThreadAllocations
{
    /// <summary>The most runs of one window.</summary>
    public const int Runs = 3;

    /// <summary>
    /// Runs the window until one run allocates nothing on this thread, at most <see cref="Runs"/> times, each after
    /// <paramref name="prepare"/> (not measured); fails with the fewest bytes a run allocated when none came to
    /// nothing. Answers how many times the window ran.
    /// </summary>
    public static int AssertNone(Action window, string? what = null, Action? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        long least = long.MaxValue;
        for (int run = 1; run <= Runs; run++)
        {
            prepare?.Invoke();
            long bytes = Measure(window);
            if (bytes == 0)
            {
                return run;
            }

            least = Math.Min(least, bytes);
        }

        Assert.Fail($"{what ?? "The code"} allocated {least} B on the calling thread in the least of {Runs} runs.");
        return Runs;
    }

    /// <summary>
    /// The fewest bytes the window allocated on this thread in up to <see cref="Runs"/> runs, each after
    /// <paramref name="prepare"/> (not measured); fewer runs when one allocates nothing, or when
    /// <paramref name="enough"/> accepts a run's bytes.
    /// </summary>
    public static long Least(Action window, Action? prepare = null, Func<long, bool>? enough = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        long least = long.MaxValue;
        for (int run = 1; run <= Runs && least != 0 && !(enough?.Invoke(least) ?? false); run++)
        {
            prepare?.Invoke();
            least = Math.Min(least, Measure(window));
        }

        return least;
    }

    private static long Measure(Action window)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
