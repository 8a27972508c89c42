using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// A test hook that holds loads of one key open: every load, instantiation or scene load of the key that is
/// waiting when the hold is made, or starts while it stands, stays in progress (reporting <see cref="Progress"/>)
/// until the test calls <see cref="Release"/>, after which they complete as usual in an end-of-frame step once
/// their content is ready, or <see cref="Fail"/>, after which they fail with the reason in the next end-of-frame
/// step. A released or failed hold catches no further loads. Made with <see cref="Assets.Hold"/>. Main thread.
/// </summary>
public sealed class ContentHold
{
    private float progress;

    internal ContentHold(ContentSystem system, string key)
    {
        Owner = system;
        Key = key;
    }

    /// <summary>The key whose loads it holds.</summary>
    public string Key { get; }

    /// <summary>Whether it still holds its loads.</summary>
    public bool IsHeld => State == HoldState.Held;

    /// <summary>The completion fraction the held handles report, from 0 to 1.</summary>
    public float Progress
    {
        get => progress;
        set => progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Number of handles it has caught.</summary>
    public int CaughtCount { get; internal set; }

    internal HoldState State { get; private set; }

    internal string FailReason { get; private set; } = string.Empty;

    internal ContentSystem Owner { get; }

    /// <summary>Lets the held loads complete.</summary>
    public void Release() => End(HoldState.Released, string.Empty);

    /// <summary>Fails the held loads with the reason.</summary>
    public void Fail(string reason) => End(HoldState.Failed, string.IsNullOrEmpty(reason) ? "failed by a content hold" : reason);

    private void End(HoldState state, string reason)
    {
        if (State != HoldState.Held)
        {
            Log.Warning($"The content hold of '{Key}' has already ended.");
            return;
        }

        State = state;
        FailReason = reason;
        Owner.RemoveHold(this);
    }
}

internal enum HoldState
{
    Held,
    Released,
    Failed,
}
