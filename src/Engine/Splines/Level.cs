namespace Engine.Splines;

/// <summary>
/// One level of a <see cref="LevelGenerator"/>: its name and the sequences of segment templates it makes its segments
/// from, used in order and started over from the first when the last is done, until the generator moves on to the
/// next level. Plain content record.
/// </summary>
public sealed class Level
{
    public string title { get; set; } = string.Empty;

    public List<SegmentSequence> sequences { get; set; } = [];

    public override string ToString() => string.IsNullOrEmpty(title) ? "Level" : title;
}
