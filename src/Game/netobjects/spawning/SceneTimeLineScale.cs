using Engine.Animation;
using Engine.Assets;

namespace Quillfrost.NetObjects;

/// <summary>
/// A curve from mission progress (0 to 1: the main timeline's time over the game duration) to a multiplier; the
/// networked spawners scale their spawn delay and outstanding cap by one each. A curve without keys is an authoring
/// fault (it would answer 0: no delay, no cap), reported by the content lint. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class SceneTimeLineScale : SettingsAsset, IContentCheck
{
    public AnimationCurve curve = AnimationCurve.Constant(1f);

    /// <summary>
    /// The multiplier at a progress, which is held to 0 – 1 first (a number that is none reads as 0); a curve without
    /// keys, or an answer that is not a finite number, reads as 1, the spawner's own pacing.
    /// </summary>
    public float Evaluate(float progress)
    {
        if (curve is not { length: > 0 } authored)
        {
            return 1f;
        }

        float value = authored.Evaluate(float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f));
        return float.IsFinite(value) ? value : 1f;
    }

    public string? ContentFault() => curve is { length: > 0 } ? null : "the curve has no keys";
}
