namespace Engine.Timing;

/// <summary>
/// The clocks of one engine loop, advanced once per frame; <see cref="Time"/> is their public face. Values are kept
/// in double precision and read as float seconds. Main thread.
/// </summary>
internal sealed class FrameClock
{
    /// <summary>Slack for comparing sums of frame steps, so that 60 steps of 1/60 s make exactly one second.</summary>
    public const double Epsilon = 1e-9;

    private double fixedDeltaTime = 0.02;
    private double maximumDeltaTime = 1.0 / 3.0;
    private double timeScale = 1.0;
    private double accumulator;

    public double FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = Math.Max(value, 0.0001);
    }

    public double MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = Math.Max(value, 0.0001);
    }

    public double TimeScale
    {
        get => timeScale;
        set => timeScale = double.IsFinite(value) ? Math.Max(value, 0.0) : 1.0;
    }

    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double RealTime { get; private set; }

    public double FixedTime { get; private set; }

    public double SceneLoadTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Step 1 of the frame: the frame's deltas from the real time that has passed.</summary>
    public void BeginFrame(double realElapsed)
    {
        if (!double.IsFinite(realElapsed) || realElapsed < 0)
        {
            realElapsed = 0;
        }

        FrameCount++;
        RealTime += realElapsed;
        UnscaledDeltaTime = Math.Min(realElapsed, maximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTime += UnscaledDeltaTime;
        GameTime += DeltaTime;
        accumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator when it holds one; the fixed-step view of time begins.</summary>
    public bool TryBeginFixedStep()
    {
        if (accumulator + Epsilon < fixedDeltaTime)
        {
            return false;
        }

        accumulator -= fixedDeltaTime;
        FixedTime += fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    public void EndFixedStep() => InFixedStep = false;

    public void MarkSceneLoaded() => SceneLoadTime = GameTime;
}
