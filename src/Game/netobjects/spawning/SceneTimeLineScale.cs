using Engine.Animation;
using Engine.Assets;

namespace Quillfrost.NetObjects;

/// <summary>
/// A curve from mission progress (0 to 1: the main sequence's time over the game duration) to a multiplier; the
/// networked spawners scale their spawn delay and outstanding cap by one each. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class SceneTimeLineScale : SettingsAsset
{
    public AnimationCurve curve = AnimationCurve.Constant(1f);
}
