namespace Quillfrost.Cartmode;

/// <summary>The mode's saved progress; nothing in the mode fills or reads it yet. Main thread.</summary>
public sealed class CWPlayerSaveData
{
    public int ContinueCoin;

    public float BestTotalTime;
}
