using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>Places a set of transforms evenly on a circle around its object, in the world's x-y plane.</summary>
[ContentType]
public sealed class CirclePositioner : Component
{
    /// <summary>The circle's radius.</summary>
    public float radius;

    /// <summary>The transforms to place; absent entries are skipped.</summary>
    public Transform?[] positions = [];

    /// <summary>
    /// Moves transform i of n to the world position (cx + radius·sin θ, cy + radius·cos θ, cz), θ = i × 360 / n
    /// degrees, around this object's world position (cx, cy, cz).
    /// </summary>
    public void DoIt()
    {
        var centre = Transform.Position;
        var count = positions.Length;
        for (var i = 0; i < count; i++)
        {
            var target = positions[i];
            if (target is null)
            {
                continue;
            }

            var theta = i * 360f / count * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(theta);
            target.Position = new Vector3(centre.X + (radius * sin), centre.Y + (radius * cos), centre.Z);
        }
    }
}
