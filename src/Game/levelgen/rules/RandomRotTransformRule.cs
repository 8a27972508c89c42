using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>A random orientation: Euler angles (a, b, c), each a fresh draw times 360 degrees, drawn in that order.</summary>
[ContentType]
public sealed class RandomRotTransformRule : TransformationRule
{
    public override void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        base.GetTransform(marker, model, placement, random, out position, out rotation, out scale);
        float a = (float)(random.NextDouble() * 360.0);
        float b = (float)(random.NextDouble() * 360.0);
        float c = (float)(random.NextDouble() * 360.0);
        rotation = EulerAngles.ToRotation(new Vector3(a, b, c));
    }
}
