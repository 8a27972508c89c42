using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;
using Engine.Physics;

namespace Quillfrost.Levelgen;

/// <summary>
/// Scatters an object over the ground: a random turn about the vertical axis, then a random point on the sphere
/// scaled by the grid's cell size in x and z (or by (0.25, −1, 0.25) without a grid layout); a ray straight down
/// from there finds the ground, whose height the object takes. Over empty space (no hit) it only turns.
/// </summary>
[ContentType]
public sealed class ScatterTransformRule : TransformationRule
{
    private static readonly Vector3 NoGridSpread = new(0.25f, -1f, 0.25f);

    public override void GetTransform(in DungeonMarker marker, DungeonModel? model, in Matrix4x4 placement, DungeonRandom random,
        out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        base.GetTransform(marker, model, placement, random, out position, out rotation, out scale);
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(random.NextDouble() * 360.0) * (MathF.PI / 180f));
        var spread = model is GridModel { Config: { } config } ? new Vector3(config.GridCellSize.X, 0f, config.GridCellSize.Z) : NoGridSpread;
        var v = random.OnUnitSphere() * spread;
        if (Physics.Raycast(placement.Translation + v, -Vector3.UnitY, out var hit))
        {
            position = new Vector3(v.X, hit.Point.Y, v.Z);
        }
    }
}
