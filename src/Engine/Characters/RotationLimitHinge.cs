using System.Numerics;
using Engine.Assets;

namespace Engine.Characters;

/// <summary>A hinge: the transform turns only about <see cref="RotationLimit.axis"/>, between <see cref="min"/> and <see cref="max"/> degrees from its default. Main thread.</summary>
[ContentType]
public sealed class RotationLimitHinge : RotationLimit
{
    public float min = -45f;

    public float max = 45f;

    private protected override Quaternion Limit(Quaternion rotation, Vector3 direction)
    {
        var (_, twist) = Decompose(rotation, direction);
        var degrees = TwistAngle(twist, direction) * (180f / MathF.PI);
        var clamped = Math.Clamp(degrees, MathF.Min(min, max), MathF.Max(min, max));
        return Quaternion.CreateFromAxisAngle(direction, clamped * (MathF.PI / 180f));
    }
}
