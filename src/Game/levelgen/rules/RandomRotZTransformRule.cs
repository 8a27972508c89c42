using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>A slight tilt: a turn about the z axis of up to 10 degrees.</summary>
[ContentType]
public sealed class RandomRotZTransformRule : TransformationRule
{
    public override void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        base.GetTransform(marker, model, placement, random, out position, out rotation, out scale);
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * 10.0) * (MathF.PI / 180f));
    }
}
