/*
 * Moves overlay colours and slider values over time for one engine loop. A start method takes a
 * slot, records the target's present value and the end value, and returns a handle holding the
 * slot's index and generation. Each frame the step adds the frame's time to a slot, turns it into
 * an eased position and writes the blended value to the target. Running out of time, a kill and a
 * destroyed target all lead to the slot being freed, which makes its handles stale.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// One loop's interface tweens: slots reused once their tween ends (a generation tells a handle of the old tween from
/// the new), stepped once a frame after the updates and routines (frame hook <see cref="FrameHook.AfterUpdate"/>).
/// Main thread.
/// </summary>
internal sealed class UITweenRunner
{
    // Frame times summed as floats fall a hair short of a tween's end; that hair counts as the end.
    private const float EndTolerance = 1e-4f;

    private readonly EngineLoop loop;
    private readonly List<Slot> slots = [];

    public UITweenRunner(EngineLoop loop)
    {
        this.loop = loop;
        loop.AddHook(FrameHook.AfterUpdate, Step);
    }

    public int PlayingCount
    {
        get
        {
            var count = 0;
            foreach (var slot in slots)
            {
                // Tweens still waiting for their first step count too, as a slot is in use from
                // the moment it is taken.
                count += slot.InUse ? 1 : 0;
            }

            return count;
        }
    }

    public UITweenHandle StartColor(OverlayWidget target, Color to, in Timing timing, Action? onComplete)
    {
        // Take leaves the kind and the start and end values as the slot's last tween had them, so
        // each start method must set them all. It does not stop other tweens of the target: those
        // keep running, and the one in the higher slot writes last each frame.
        var (slot, index) = Take(target, timing, onComplete);
        slot.Kind = Kind.Color;
        slot.FromColor = target.Color;
        slot.ToColor = to;
        return new UITweenHandle(this, index, slot.Generation);
    }

    public UITweenHandle StartValue(UISlider target, float to, in Timing timing, Action? onComplete)
    {
        var (slot, index) = Take(target, timing, onComplete);
        slot.Kind = Kind.SliderValue;
        slot.FromValue = target.Value;
        // Follows the slider's own range rule. Unclamped, a tween from 0 to 2 would reach the full
        // bar halfway and stand still for the rest.
        slot.ToValue = float.IsFinite(to) ? Math.Clamp(to, 0f, 1f) : 0f;
        return new UITweenHandle(this, index, slot.Generation);
    }

    public bool IsPlaying(int index, int generation) => Find(index, generation) is not null;

    public void Kill(int index, int generation, bool complete)
    {
        if (Find(index, generation) is { } slot)
        {
            End(slot, complete);
        }
    }

    public int KillTarget(Component target, bool complete)
    {
        var count = 0;
        foreach (var slot in slots)
        {
            if (slot.InUse && ReferenceEquals(slot.Target, target))
            {
                End(slot, complete);
                count++;
            }
        }

        return count;
    }

    private (Slot Slot, int Index) Take(Component target, in Timing timing, Action? onComplete)
    {
        var index = slots.FindIndex(static s => !s.InUse);
        if (index < 0)
        {
            slots.Add(new Slot());
            index = slots.Count - 1;
        }

        var slot = slots[index];
        slot.InUse = true;
        slot.Target = target;
        // A negative or non-finite duration becomes 0, which ends a finite tween at its first
        // step.
        slot.Duration = float.IsFinite(timing.Duration) ? Math.Max(0f, timing.Duration) : 0f;
        slot.Ease = timing.Ease;
        // Any negative count becomes -1 (endless) and 0 becomes 1, so later code meets only -1 or
        // a positive count.
        slot.Loops = timing.Loops < 0 ? -1 : Math.Max(1, timing.Loops);
        slot.LoopType = timing.LoopType;
        slot.Unscaled = timing.IgnoreTimeScale;
        slot.OnComplete = onComplete;
        slot.Elapsed = 0f;
        slot.StartFrame = loop.Clock.FrameCount;
        return (slot, index);
    }

    /// <summary>
    /// The unsigned comparison rejects a negative index as well, since it turns into a very large
    /// number.
    /// </summary>
    private Slot? Find(int index, int generation) =>
        (uint)index < (uint)slots.Count && slots[index] is { InUse: true } slot && slot.Generation == generation ? slot : null;

    private void Step()
    {
        var frame = loop.Clock.FrameCount;
        // Indexed, with the count read anew each pass, because a completion or slider listener run
        // from here may start a tween and grow the list.
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            // A tween started this frame waits, even one started during this pass, so time from
            // before its start is not added.
            if (!slot.InUse || slot.StartFrame == frame)
            {
                continue;
            }

            if (slot.Target is not { IsDestroyed: false })
            {
                Free(slot);
                continue;
            }

            slot.Elapsed += (float)(slot.Unscaled ? loop.Clock.UnscaledDeltaTime : loop.Clock.DeltaTime);
            // Endless tweens get an infinite total, which the elapsed time does not reach; 3 loops
            // of 0.5 s give 1.5 s.
            var total = slot.Loops < 0 ? float.PositiveInfinity : slot.Duration * slot.Loops;
            if (slot.Elapsed >= total - EndTolerance)
            {
                End(slot, complete: true);
                continue;
            }

            Apply(slot, Position(slot, slot.Elapsed));
        }
    }

    /// <summary>The eased place, 0 (start value) to 1 (end value), of a tween at a time since it started.</summary>
    private static float Position(Slot slot, float elapsed)
    {
        // Guards the divisions below; an endless tween of zero duration gets here each frame.
        if (slot.Duration <= 0f)
        {
            return EndPosition(slot);
        }

        var loopIndex = (int)MathF.Floor(elapsed / slot.Duration);
        var t = (elapsed - (loopIndex * slot.Duration)) / slot.Duration;
        // Odd loops run back under Yoyo. With a 0.5 s duration, 0.7 s elapsed is loop 1 at t =
        // 0.4, eased from 0.6.
        var backward = slot.LoopType == UILoopType.Yoyo && (loopIndex & 1) == 1;
        return UITween.Evaluate(slot.Ease, backward ? 1f - t : t);
    }

    /// <summary>Where the whole tween ends: the end value, or the start value after an even number of back-and-forth loops.</summary>
    private static float EndPosition(Slot slot) => slot.LoopType == UILoopType.Yoyo && slot.Loops > 0 && (slot.Loops & 1) == 0 ? 0f : 1f;

    private static void Apply(Slot slot, float position)
    {
        switch (slot.Kind)
        {
            case Kind.Color when slot.Target is OverlayWidget widget:
                widget.Color = Lerp(slot.FromColor, slot.ToColor, position);
                break;
            case Kind.SliderValue when slot.Target is UISlider slider:
                // Goes through the property, so the slider's change listeners run inside this call
                // whenever the value differs.
                slider.Value = slot.FromValue + ((slot.ToValue - slot.FromValue) * position);
                break;
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static void End(Slot slot, bool complete)
    {
        // Read before Free clears it. The slot is freed before the callback runs, so the callback
        // sees this tween as ended and may start another in the same slot.
        var onComplete = complete ? slot.OnComplete : null;
        if (complete && slot.Target is { IsDestroyed: false })
        {
            Apply(slot, EndPosition(slot));
        }

        Free(slot);
        if (onComplete is not null)
        {
            try
            {
                onComplete();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Interface tween completion");
            }
        }
    }

    private static void Free(Slot slot)
    {
        slot.InUse = false;
        slot.Target = null;
        slot.OnComplete = null;
        // Outdates the handles given out for this use; Take does not reset it, so the next tween
        // gets the new number.
        slot.Generation++;
    }

    /// <summary>How a tween is timed.</summary>
    internal readonly record struct Timing(float Duration, UIEase Ease, int Loops, UILoopType LoopType, bool IgnoreTimeScale);

    private enum Kind
    {
        Color = 0,
        SliderValue = 1,
    }

    private sealed class Slot
    {
        public int Generation;
        public bool InUse;
        public Kind Kind;
        public Component? Target;
        public Color FromColor;
        public Color ToColor;
        public float FromValue;
        public float ToValue;
        public float Duration;
        public UIEase Ease;
        public int Loops;
        public UILoopType LoopType;
        public bool Unscaled;
        public Action? OnComplete;
        public float Elapsed;
        public int StartFrame;
    }
}
