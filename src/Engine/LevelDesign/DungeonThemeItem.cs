using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// One candidate object of a theme marker: its template, the chance it is considered at all, its pose relative to
/// the marker (position, Euler angles in degrees, scale) and the rules that may refuse it and move it.
/// </summary>
public sealed class DungeonThemeItem
{
    public Template? Template { get; set; }

    /// <summary>Chance in [0, 1] that the item is considered at a marker; 1 considers it always without a draw.</summary>
    public float Probability { get; set; } = 1f;

    public Vector3 Position { get; set; }

    /// <summary>Euler angles in degrees, as <see cref="EulerAngles.ToRotation"/> reads them.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<SelectorRule> SelectorRules { get; set; } = [];

    public List<TransformationRule> TransformRules { get; set; } = [];

    /// <summary>The item's pose relative to the marker, as a matrix.</summary>
    public Matrix4x4 Offset =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(EulerAngles.ToRotation(Rotation)) * Matrix4x4.CreateTranslation(Position);
}
