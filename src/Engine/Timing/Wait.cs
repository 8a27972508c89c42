namespace Engine.Timing;

/// <summary>
/// What a routine waits for before it resumes; a routine is an <c>IEnumerator&lt;Wait&gt;</c> that yields these.
/// Yielding <c>default</c> waits one frame. A wait never ends in the frame in which it began. Routines resume
/// after the update callbacks of a frame.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, object? target)
    {
        Kind = kind;
        Amount = amount;
        Target = target;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    internal WaitKind Kind { get; }

    internal double Amount { get; }

    internal object? Target { get; }

    /// <summary>Resume once this many seconds of game time (scaled) have passed; 0 or less means the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume after this many frames; 1 (or less) is the next frame.</summary>
    public static Wait Frames(int frames) => new(WaitKind.Frames, Math.Max(frames, 1), null);

    /// <summary>Resume in the first later frame in which the condition holds; it is tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume in the first later frame in which the other routine is no longer running.</summary>
    public static Wait For(RoutineHandle routine) => new(WaitKind.Routine, routine.Id, null);

    /// <summary>Resume in the first later frame in which the operation reports itself done.</summary>
    public static Wait For(IAsyncOperation operation) => new(WaitKind.Operation, 0, operation ?? throw new ArgumentNullException(nameof(operation)));
}

internal enum WaitKind
{
    NextFrame = 0,
    GameSeconds,
    RealSeconds,
    Frames,
    Until,
    Routine,
    Operation,
}
