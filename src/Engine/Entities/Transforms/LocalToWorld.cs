using System.Numerics;

namespace Engine.Entities.Transforms;

/// <summary>
/// An entity's local-to-world matrix: sixteen floats laid out column after column, with the translation in the
/// fourth column (elements 12, 13, 14). <see cref="Value"/> holds them as a <see cref="Matrix4x4"/>, whose row-major
/// storage is exactly that layout: its fourth row is the column-major fourth column, and transforming a point with
/// <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> applies the matrix.
/// </summary>
public struct LocalToWorld
{
    /// <summary>The matrix.</summary>
    public Matrix4x4 Value;

    /// <summary>The translation column.</summary>
    public Vector3 Position
    {
        readonly get => new(Value.M41, Value.M42, Value.M43);
        set
        {
            Value.M41 = value.X;
            Value.M42 = value.Y;
            Value.M43 = value.Z;
        }
    }

    /// <summary>The local forward axis (+Z) in world space.</summary>
    public readonly Vector3 Forward => Vector3.Normalize(new Vector3(Value.M31, Value.M32, Value.M33));

    /// <summary>The local up axis (+Y) in world space.</summary>
    public readonly Vector3 Up => Vector3.Normalize(new Vector3(Value.M21, Value.M22, Value.M23));

    /// <summary>The local right axis (+X) in world space.</summary>
    public readonly Vector3 Right => Vector3.Normalize(new Vector3(Value.M11, Value.M12, Value.M13));
}
