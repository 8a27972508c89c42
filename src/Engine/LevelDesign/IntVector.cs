namespace Engine.LevelDesign;

/// <summary>An integer grid position or size (x, y, z) of the level-design engine. Pure value; any thread.</summary>
public readonly record struct IntVector(int X, int Y, int Z)
{
    public static IntVector Zero => default;

    public static IntVector operator +(IntVector a, IntVector b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static IntVector operator -(IntVector a, IntVector b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public override string ToString() => $"({X}, {Y}, {Z})";
}
