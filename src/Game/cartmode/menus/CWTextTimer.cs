using Engine.Assets;
using Quillfrost.Gameplay;

namespace Quillfrost.Cartmode;

/// <summary>The heads-up display's stage timer: shows the run time's stage clock each frame, without making strings. Main thread.</summary>
[ContentType]
public sealed class CWTextTimer : TextTimer
{
    /// <summary>Ticks of 100 ns in a time in seconds; 0 for one that is not a number, capped far beyond a run.</summary>
    internal static long Ticks(float seconds)
    {
        var ticks = (double)seconds * TimeSpan.TicksPerSecond;
        return double.IsFinite(ticks) ? (long)Math.Clamp(ticks, -TimeSpan.MaxValue.Ticks, TimeSpan.MaxValue.Ticks) : 0L;
    }

    protected override void Update()
    {
        if (CartwhirlGameRunTime.Instance is { } runTime)
        {
            UpdateTime(Ticks(runTime.currentStageTime));
        }
    }
}
