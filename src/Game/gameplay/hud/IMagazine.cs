namespace Quillfrost.Gameplay;

/// <summary>A weapon's magazine as the ammunition panel reads it. Main thread.</summary>
public interface IMagazine
{
    /// <summary>The rounds in the magazine.</summary>
    int bulletCount { get; set; }
}
