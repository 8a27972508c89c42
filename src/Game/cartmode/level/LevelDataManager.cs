using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The level data of a level scene: which level of the path is current and its purchase target. This is its seed,
/// with what the run time reads of it (the level-complete cheat buys what the target still lacks); the level
/// progression, the levels' music and the scene-load reset join it here. Readers that must not create it ask
/// <see cref="SingletonBase{T}.Registered"/>. Main thread.
/// </summary>
[ContentType]
public sealed class LevelDataManager : SingletonBase<LevelDataManager>
{
    /// <summary>The data of the current level, or none.</summary>
    [ContentIgnore]
    public LevelData? currentLevel;

    /// <summary>The current level's purchase target; 0 without a current level.</summary>
    public int GetLevelScoreThreshold() => currentLevel?.scoreThreshold ?? 0;
}
