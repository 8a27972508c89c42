namespace Engine.Splines;

/// <summary>How a <see cref="SegmentSequence"/> picks its templates.</summary>
public enum SegmentSequenceType
{
    /// <summary>In the order listed, round again when the count asks for more.</summary>
    Ordered = 0,

    /// <summary>Each one drawn at random from the list (the engine's generator).</summary>
    Random = 1,
}
