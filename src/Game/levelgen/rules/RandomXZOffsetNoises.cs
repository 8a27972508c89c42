using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// A small level shift: a random point on the sphere of radius 0.25, flattened onto the ground and scaled by 0.25
/// again, turned with the placement; the position is the placement's translation moved by it in x and z.
/// </summary>
[ContentType]
public sealed class RandomXZOffsetNoises : TransformationRule
{
    public override void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        base.GetTransform(marker, model, placement, random, out position, out rotation, out scale);
        var v = random.OnUnitSphere() * 0.25f;
        v.Y = 0f;
        v *= 0.25f;
        Matrix4x4.Decompose(placement, out _, out var turn, out var translation);
        v = Vector3.Transform(v, turn);
        position = new Vector3(translation.X + v.X, translation.Y, translation.Z + v.Z);
    }
}
