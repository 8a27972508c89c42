using Engine.Assets;
using Quillfrost.Gameplay;

namespace Quillfrost.Cartmode;

/// <summary>The end screen's time: shows the run's total time once, at start. Main thread.</summary>
[ContentType]
public sealed class CWGameBeatMenu : TextTimer
{
    protected override void Start()
    {
        if (CartwhirlGameRunTime.Instance is { } runTime)
        {
            UpdateTime(CWTextTimer.Ticks(runTime.currentScoreData.TotalTime()));
        }
    }
}
