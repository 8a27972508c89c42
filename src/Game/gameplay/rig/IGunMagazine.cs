namespace Quillfrost.Gameplay;

/// <summary>
/// The rounds a held gun has: taken one a shot, refilled by a reload that takes its time; the ammunition panel reads
/// them as any magazine's <see cref="IMagazine.bulletCount"/>. Main thread.
/// </summary>
public interface IGunMagazine : IMagazine
{
    /// <summary>Rounds a full magazine holds.</summary>
    int Capacity { get; }

    /// <summary>Rounds left.</summary>
    int Rounds { get; }

    /// <summary>Whether a reload is running; no round is taken meanwhile.</summary>
    bool Reloading { get; }

    /// <summary>Takes a round for a shot; false when empty or reloading (the gun clicks).</summary>
    bool TryTakeRound();

    /// <summary>Starts a reload at the given unscaled time; false (refused) when one runs or the magazine is full.</summary>
    bool Reload(float now);

    /// <summary>Finishes a reload whose time has come.</summary>
    void Update(float now);
}
