using Engine.Assets;
using Engine.Random;

namespace Engine.Splines;

/// <summary>
/// A run of segments of a <see cref="Level"/>: either its own <see cref="segments"/> (ordered or random,
/// <see cref="spawnCount"/> of them; 0 means each listed template once, or one drawn at random), or, when set, a
/// <see cref="customSequence"/>, which hands out templates until it says it is done. Plain content record; its
/// progress is kept while a generator walks it. Main thread.
/// </summary>
public sealed class SegmentSequence
{
    private int given;

    public string name { get; set; } = string.Empty;

    public SegmentSequenceType type { get; set; }

    public List<Template?> segments { get; set; } = [];

    public int spawnCount { get; set; }

    /// <summary>A sequence of the game's own making, used in place of <see cref="segments"/> when set.</summary>
    public CustomSequence? customSequence { get; set; }

    /// <summary>Whether the sequence has no more segments to give.</summary>
    public bool isDone => customSequence is { } custom ? custom.isDone : given >= Count();

    /// <summary>Starts the sequence over.</summary>
    public void Initialize()
    {
        given = 0;
        customSequence?.Initialize();
    }

    /// <summary>The next template, or none when the sequence is done (or holds an empty entry).</summary>
    public Template? Next()
    {
        if (customSequence is { } custom)
        {
            return custom.isDone ? null : custom.Next();
        }

        if (isDone || segments.Count == 0)
        {
            return null;
        }

        var pick = type == SegmentSequenceType.Random ? EngineRandom.Range(0, segments.Count) : given % segments.Count;
        given++;
        return segments[pick];
    }

    /// <summary>Stops a custom sequence early (the level changed).</summary>
    public void Stop() => customSequence?.Stop();

    private int Count() => segments.Count == 0 ? 0 : spawnCount > 0 ? spawnCount : type == SegmentSequenceType.Random ? 1 : segments.Count;
}
