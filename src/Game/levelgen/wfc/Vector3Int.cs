using System.Globalization;
using System.Numerics;

namespace Quillfrost.Levelgen;

/// <summary>
/// An integer triple: a cell of the infinite world's grid, a chunk address or a size in cells. Its hash is the
/// same in every process (the collapse walks sets of slots hashed by position, so a seeded world grows alike from
/// run to run), and its text is "(x, y, z)". Any thread.
/// </summary>
public readonly record struct Vector3Int(int X, int Y, int Z)
{
    public static Vector3Int Zero => default;

    public static Vector3Int One => new(1, 1, 1);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vector3Int operator -(Vector3Int a) => new(-a.X, -a.Y, -a.Z);

    public static Vector3Int operator *(Vector3Int a, int factor) => new(a.X * factor, a.Y * factor, a.Z * factor);

    /// <summary>The components as a float vector.</summary>
    public Vector3 ToVector3() => new(X, Y, Z);

    /// <summary>The Euclidean length, from the float components.</summary>
    public float Magnitude => MathF.Sqrt(((float)X * X) + ((float)Y * Y) + ((float)Z * Z));

    /// <summary>Each component of the vector rounded down.</summary>
    public static Vector3Int FloorToInt(Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));

    /// <summary>Each component of the vector rounded to the nearest integer (halves to even, as float rounding does).</summary>
    public static Vector3Int RoundToInt(Vector3 v) => new((int)MathF.Round(v.X), (int)MathF.Round(v.Y), (int)MathF.Round(v.Z));

    public override int GetHashCode() => unchecked((X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791));

    public bool Equals(Vector3Int other) => X == other.X && Y == other.Y && Z == other.Z;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Z})");
}
