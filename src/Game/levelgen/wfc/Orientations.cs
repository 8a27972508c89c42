using System.Numerics;

namespace Quillfrost.Levelgen;

/// <summary>
/// The six directions of the world grid, as ints 0-5, and their vectors and turns. The opposite of direction d is
/// (d + 3) mod 6. One quarter turn about the vertical axis takes forward (+Z) to right (+X), and the sides to the
/// next one in <see cref="HorizontalDirections"/>. Any thread (the arrays are built once, on first use).
/// </summary>
public static class Orientations
{
    public const int LEFT = 0;
    public const int DOWN = 1;
    public const int BACK = 2;
    public const int RIGHT = 3;
    public const int UP = 4;
    public const int FORWARD = 5;

    /// <summary>The four side directions, in the order one quarter turn goes round them.</summary>
    public static readonly int[] HorizontalDirections = [LEFT, BACK, RIGHT, FORWARD];

    /// <summary>The name of each direction, by its value.</summary>
    public static readonly string[] Names = ["-Red (Left)", "-Green (Down)", "-Blue (Back)", "+Red (Right)", "+Green (Up)", "+Blue (Forward)"];

    private static readonly Lazy<Vector3Int[]> Vectors = new(() =>
    [
        new Vector3Int(-1, 0, 0), new Vector3Int(0, -1, 0), new Vector3Int(0, 0, -1),
        new Vector3Int(1, 0, 0), new Vector3Int(0, 1, 0), new Vector3Int(0, 0, 1),
    ]);

    private static readonly Lazy<Quaternion[]> Turns = new(() =>
    [
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f),
        Quaternion.Identity,
    ]);

    /// <summary>The directions by name.</summary>
    public enum Enum
    {
        Left = 0,
        Down = 1,
        Back = 2,
        Right = 3,
        Up = 4,
        Forward = 5,
    }

    /// <summary>The integer vector of each direction; do not change it.</summary>
    public static Vector3Int[] Direction => Vectors.Value;

    /// <summary>
    /// For each direction, the rotation that turns forward (0, 0, 1) onto the direction's vector, keeping world up
    /// where it can (down and up turn about X); do not change it.
    /// </summary>
    public static Quaternion[] Rotations => Turns.Value;

    /// <summary>True unless the direction is <see cref="DOWN"/> or <see cref="UP"/>.</summary>
    public static bool IsHorizontal(int direction) => direction != DOWN && direction != UP;

    /// <summary>The direction after <paramref name="amount"/> quarter turns (0 or more); down and up stay as they are.</summary>
    public static int Rotate(int direction, int amount)
    {
        if (!IsHorizontal(direction))
        {
            return direction;
        }

        var index = Array.IndexOf(HorizontalDirections, direction);
        return HorizontalDirections[(index + amount) % 4];
    }

    /// <summary>The direction of a vector: the first of x &lt; 0, y &lt; 0, z &lt; 0, x &gt; 0, y &gt; 0 that holds, else forward.</summary>
    public static int GetIndex(Vector3Int v) =>
        v.X < 0 ? LEFT : v.Y < 0 ? DOWN : v.Z < 0 ? BACK : v.X > 0 ? RIGHT : v.Y > 0 ? UP : FORWARD;

    /// <summary>The opposite direction.</summary>
    public static int Opposite(int direction) => (direction + 3) % 6;
}
