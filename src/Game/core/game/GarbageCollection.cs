using System.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Switches the runtime's collector between its normal mode and one that avoids blocking collections, so that no
/// collection pauses a running game, and collects at once on request. Main thread.
/// </summary>
internal static class GarbageCollection
{
    private static GCLatencyMode? normalMode;

    /// <summary>Whether the collector runs in its normal mode.</summary>
    public static bool IsAutomatic => normalMode is null;

    /// <summary>Off: blocking collections are avoided while a game runs. On: the mode from before is restored.</summary>
    public static void SetAutomatic(bool on)
    {
        if (on)
        {
            if (normalMode is { } mode)
            {
                GCSettings.LatencyMode = mode;
                normalMode = null;
            }

            return;
        }

        if (normalMode is null)
        {
            normalMode = GCSettings.LatencyMode;
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }
    }

    /// <summary>A full collection, now.</summary>
    public static void Collect() => GC.Collect();
}
