namespace Quillfrost.Core;

/// <summary>
/// The one global random generator of the game logic. Main thread only: level builders and jobs keep generators
/// of their own. Seeded before the first scene loads.
/// </summary>
public static class RandomKeeper
{
    private static readonly DateTimeOffset SeedEpoch = new(2019, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The global generator; draw from it with its members (it is a field, so draws advance it in place).</summary>
    public static XorShiftRandom globalRandom;

    /// <summary>
    /// Seeds the generator from the wall clock; runs before the first scene loads. The seed is the only place game
    /// logic reads the wall clock: every later draw follows from it.
    /// </summary>
    public static void InitVariables() => InitVariables(TimeProvider.System.GetUtcNow());

    /// <summary>
    /// Seeds from a given moment: the whole seconds from 2019-01-01 00:00:00 UTC to it, truncated toward zero and
    /// taken as unsigned 32-bit (a negative count wraps), advanced once.
    /// </summary>
    public static void InitVariables(DateTimeOffset utcNow) =>
        globalRandom = new XorShiftRandom(XorShiftRandom.Advance(SeedFor(utcNow)));

    /// <summary>The seed before its advance: seconds since the epoch, truncated toward zero, wrapped to 32 bits.</summary>
    public static uint SeedFor(DateTimeOffset utcNow)
    {
        // Integer division of ticks truncates toward zero, for moments before the epoch too.
        var seconds = (utcNow.UtcTicks - SeedEpoch.UtcTicks) / TimeSpan.TicksPerSecond;
        return unchecked((uint)seconds);
    }
}
