using System.Numerics;

namespace Engine.Entities.Mathematics;

/// <summary>An integer triple, for grid cells.</summary>
public readonly record struct Int3(int X, int Y, int Z)
{
    /// <summary>The cell of edge <paramref name="cellSize"/> that holds <paramref name="position"/>: ⌊p / size⌋ per axis.</summary>
    public static Int3 CellOf(Vector3 position, float cellSize) => new(
        (int)MathF.Floor(position.X / cellSize),
        (int)MathF.Floor(position.Y / cellSize),
        (int)MathF.Floor(position.Z / cellSize));

    /// <summary>The vector-math library's 32-bit hash of the triple (see <see cref="VectorMath.Hash(Int3)"/>).</summary>
    public override int GetHashCode() => VectorMath.Hash(this);
}
