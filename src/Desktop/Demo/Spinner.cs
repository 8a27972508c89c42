using System.Numerics;
using Engine;

namespace Quillfrost.Desktop.Demo;

/// <summary>Turns its object about the world's up axis at a steady rate.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 45f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Time.DeltaTime * (MathF.PI / 180f));
        Transform.Rotation = turn * Transform.Rotation;
    }
}
