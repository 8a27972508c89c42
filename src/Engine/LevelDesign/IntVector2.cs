namespace Engine.LevelDesign;

/// <summary>
/// An integer pair (x, y), written in content as <c>{ "X": 2, "Y": 1 }</c>; emitters read it as an extent along x and
/// along z. Pure value; any thread.
/// </summary>
public record struct IntVector2(int X, int Y)
{
    public override readonly string ToString() => $"({X}, {Y})";
}
