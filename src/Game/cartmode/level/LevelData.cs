using Engine.Animation;
using Engine.Assets;

namespace Quillfrost.Cartmode;

/// <summary>
/// One level of the endless path: its index, the value the collected counter must reach, the mob's follow speed
/// over the seconds since the scene started, and its normal and danger music (sound-item ids). Shared read-only;
/// main thread.
/// </summary>
[ContentType]
public sealed class LevelData : SettingsAsset
{
    public int levelIndex;

    /// <summary>The mob's follow speed against seconds since the scene started.</summary>
    public AnimationCurve speedOverTime = AnimationCurve.Constant(1f);

    /// <summary>The value the collected counter must reach to complete the level.</summary>
    public int scoreThreshold;

    public string normalMusic = string.Empty;

    public string dangerMusic = string.Empty;

    /// <summary>The mob's follow speed at the seconds since the scene started.</summary>
    public float MobFollowSpeed(float secondsSinceStart) => speedOverTime.Evaluate(secondsSinceStart);
}
