using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>A door light's jitter: a random turn about the vertical axis and a small offset, mostly downward.</summary>
[ContentType]
public sealed class DoorLightTransformRule : TransformationRule
{
    private static readonly Vector3 Spread = new(0.25f, -1f, 0.25f);

    public override void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        base.GetTransform(marker, model, placement, random, out position, out rotation, out scale);
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextFloat() * 360f * (MathF.PI / 180f));
        position = random.OnUnitSphere() * Spread;
    }
}
