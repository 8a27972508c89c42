namespace Engine.UI;

/// <summary>
/// A started interface tween (see <see cref="UITween"/>): whether it still plays, and its end. A small value that
/// stays safe to keep: once the tween has ended or was killed the handle no longer plays and every call on it does
/// nothing, even after its slot runs another tween. The default handle is none. Main thread.
/// </summary>
public readonly struct UITweenHandle : IEquatable<UITweenHandle>
{
    private readonly UITweenRunner? runner;
    private readonly int slot;
    private readonly int generation;

    internal UITweenHandle(UITweenRunner runner, int slot, int generation)
    {
        this.runner = runner;
        this.slot = slot;
        this.generation = generation;
    }

    /// <summary>The handle of no tween.</summary>
    public static UITweenHandle None => default;

    /// <summary>Whether the tween still runs (it may be waiting for its first frame).</summary>
    public bool IsPlaying => runner?.IsPlaying(slot, generation) ?? false;

    public static bool operator ==(UITweenHandle left, UITweenHandle right) => left.Equals(right);

    public static bool operator !=(UITweenHandle left, UITweenHandle right) => !left.Equals(right);

    /// <summary>
    /// Stops the tween where it stands, or, with <paramref name="complete"/>, puts its target at the tween's end
    /// value and raises its completion first.
    /// </summary>
    public void Kill(bool complete = false) => runner?.Kill(slot, generation, complete);

    public bool Equals(UITweenHandle other) => runner == other.runner && slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is UITweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(slot, generation);
}
