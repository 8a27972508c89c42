namespace Engine.LevelDesign;

/// <summary>
/// An integer box of grid positions: a location and a size. Width is the size along x, height along y, length along
/// z; on the ground plane the box covers location.x ≤ x &lt; location.x + width and location.z ≤ z &lt;
/// location.z + length. Pure value; any thread.
/// </summary>
public record struct IntBounds(IntVector Location, IntVector Size)
{
    public readonly int X => Location.X;

    public readonly int Y => Location.Y;

    public readonly int Z => Location.Z;

    public readonly int Width => Size.X;

    public readonly int Height => Size.Y;

    public readonly int Length => Size.Z;

    /// <summary>Whether the ground position (x, z) lies inside the box's ground rectangle.</summary>
    public readonly bool ContainsGround(int x, int z) => x >= X && x < X + Width && z >= Z && z < Z + Length;

    /// <summary>Whether the ground rectangles overlap; rectangles that only share an edge do not.</summary>
    public readonly bool OverlapsGround(in IntBounds other) =>
        X < other.X + other.Width && other.X < X + Width && Z < other.Z + other.Length && other.Z < Z + Length;

    /// <summary>The box grown by <paramref name="by"/> on each side in x and z; its height stays.</summary>
    public readonly IntBounds ExpandGround(int by) =>
        new(new IntVector(X - by, Y, Z - by), new IntVector(Width + (2 * by), Height, Length + (2 * by)));

    public override readonly string ToString() => $"{Location} size {Size}";
}
