using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Tweens of interface properties, which the entity tween library does not reach: an overlay widget's colour
/// (an image that flashes) and a slider's value (a bar that slides). A tween runs from the value its target has
/// when it starts to the end value over the duration, on an ease, for a number of loops (restarting or back and
/// forth; -1 loops for ever), in game time or unscaled time; it first moves in the frame after it starts. Tweens
/// step once a frame after the updates and routines; a target that is destroyed ends its tweens silently. Starting
/// and running tweens allocates nothing once the loop has had as many at once before. Main thread, any lifecycle
/// step.
/// </summary>
public static class UITween
{
    /// <summary>Tweens the widget's colour to <paramref name="to"/> (alpha included).</summary>
    public static UITweenHandle Color(
        OverlayWidget target,
        Color to,
        float duration,
        UIEase ease = UIEase.Linear,
        int loops = 1,
        UILoopType loopType = UILoopType.Restart,
        bool ignoreTimeScale = false,
        Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.StartColor(target, to, new UITweenRunner.Timing(duration, ease, loops, loopType, ignoreTimeScale), onComplete);
    }

    /// <summary>Tweens the slider's value to <paramref name="to"/> (0 to 1); each step sets <see cref="UISlider.Value"/>, raising its change event.</summary>
    public static UITweenHandle Value(
        UISlider target,
        float to,
        float duration,
        UIEase ease = UIEase.Linear,
        int loops = 1,
        UILoopType loopType = UILoopType.Restart,
        bool ignoreTimeScale = false,
        Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.StartValue(target, to, new UITweenRunner.Timing(duration, ease, loops, loopType, ignoreTimeScale), onComplete);
    }

    /// <summary>Ends every tween of the target as <see cref="UITweenHandle.Kill"/> does; answers how many there were.</summary>
    public static int Kill(Component target, bool complete = false) => Runner.KillTarget(target, complete);

    /// <summary>The tweens that run now.</summary>
    public static int PlayingCount => Runner.PlayingCount;

    /// <summary>Where the ease puts a tween at the fraction <paramref name="t"/> (0 to 1) of a loop.</summary>
    public static float Evaluate(UIEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            UIEase.InQuad => t * t,
            UIEase.OutQuad => 1f - ((1f - t) * (1f - t)),
            UIEase.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            UIEase.InCubic => t * t * t,
            UIEase.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            UIEase.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            _ => t,
        };
    }

    private static UITweenRunner Runner => EngineLoop.Current.UITweens;
}
