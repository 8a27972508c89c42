using System.Numerics;

namespace Engine.LevelDesign;

/// <summary>
/// One named place a builder or emitter marked for the theme: its name, its world transform (translation, rotation,
/// scale as one matrix), its integer grid position, the id of the cell it belongs to (-1 for none) and its metadata
/// (a vector: a size, or zero).
/// </summary>
public readonly record struct DungeonMarker(string Name, Matrix4x4 Transform, IntVector GridPosition, int CellId, Vector3 Metadata)
{
    /// <summary>The transform's translation: where the marker stands in the world.</summary>
    public Vector3 Position => Transform.Translation;

    /// <summary>The transform's rotation applied to (0, 0, 1).</summary>
    public Vector3 Forward => Vector3.TransformNormal(Vector3.UnitZ, Transform);

    /// <summary>A transform of a translation, a turn about the vertical axis in degrees and scale 1.</summary>
    public static Matrix4x4 Turned(Vector3 position, float yawDegrees) =>
        Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f))) * Matrix4x4.CreateTranslation(position);

    /// <summary>A transform of a rotation and a translation, scale 1.</summary>
    public static Matrix4x4 Placed(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
