using Engine.Assets;

namespace Engine.Splines;

/// <summary>
/// A segment sequence of the game's own making, a settings asset that a <see cref="SegmentSequence"/> refers to: the
/// generator calls <see cref="Initialize"/> when the sequence starts, then <see cref="Next"/> for each segment while
/// <see cref="isDone"/> is false (the segment a call hands out is used even when that call sets the flag), and
/// <see cref="GetAllSegments"/> to fill its pools ahead. Its state is the asset's own, as one level uses it at a time.
/// Main thread.
/// </summary>
public abstract class CustomSequence : SettingsAsset
{
    /// <summary>Set when the sequence has no more segments to give.</summary>
    [ContentIgnore]
    public bool isDone { get; set; }

    /// <summary>Starts the sequence over; the base clears <see cref="isDone"/>.</summary>
    public virtual void Initialize() => isDone = false;

    /// <summary>The next segment template.</summary>
    public abstract Template? Next();

    /// <summary>Every template the sequence may hand out.</summary>
    public abstract Template?[] GetAllSegments();

    /// <summary>Ends the sequence early; the base marks it done.</summary>
    public virtual void Stop() => isDone = true;
}
