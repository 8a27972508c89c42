using Engine.Runtime;

namespace Engine.Timing;

/// <summary>
/// The clocks of the current engine loop, in seconds. Main thread only. The values are taken at the start of each
/// frame (step 1 of the loop): delta = min(real elapsed, <see cref="MaximumDeltaTime"/>) × <see cref="TimeScale"/>.
/// Inside a fixed step (<see cref="Component.FixedUpdate"/> and the physics step) <see cref="DeltaTime"/> reads the
/// fixed step and <see cref="GameTime"/> the fixed-step time.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame, or the fixed step inside a fixed step.</summary>
    public static float DeltaTime => C.InFixedStep ? (float)C.FixedDeltaTime : (float)C.DeltaTime;

    /// <summary>Length of one fixed step in game seconds, 0.02 by default; may be changed at any time.</summary>
    public static float FixedDeltaTime
    {
        get => (float)C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    /// <summary>Seconds of this frame before the time scale (still limited by the maximum frame step).</summary>
    public static float UnscaledDeltaTime => (float)C.UnscaledDeltaTime;

    /// <summary>Scaled game time since start-up; the fixed-step time inside a fixed step.</summary>
    public static float GameTime => C.InFixedStep ? (float)C.FixedTime : (float)C.GameTime;

    /// <summary>Unscaled game time since start-up: the sum of the unscaled frame deltas.</summary>
    public static float UnscaledTime => (float)C.UnscaledTime;

    /// <summary>
    /// Real seconds since start-up, neither scaled nor limited by the maximum frame step. Headless hosts advance it
    /// by their fixed frame step, so network timers are deterministic there.
    /// </summary>
    public static float RealtimeSinceStartup => (float)C.RealTime;

    /// <summary>Scaled game time since the last single-mode scene load completed (since start-up before that).</summary>
    public static float TimeSinceSceneLoad => (float)(C.GameTime - C.SceneLoadTime);

    /// <summary>Factor from real to game time; 0 pauses game time and fixed steps. Never negative.</summary>
    public static float TimeScale
    {
        get => (float)C.TimeScale;
        set => C.TimeScale = value;
    }

    /// <summary>Number of frames started, 1 during the first frame.</summary>
    public static int FrameCount => C.FrameCount;

    /// <summary>Upper limit of one frame's unscaled delta, one third of a second by default.</summary>
    public static float MaximumDeltaTime
    {
        get => (float)C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }

    /// <summary>Whether the loop is inside a fixed step.</summary>
    public static bool InFixedStep => C.InFixedStep;

    private static FrameClock C => EngineLoop.Current.Clock;
}
