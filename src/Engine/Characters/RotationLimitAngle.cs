using System.Numerics;
using Engine.Assets;

namespace Engine.Characters;

/// <summary>
/// A cone: <see cref="RotationLimit.axis"/> may swing at most <see cref="limit"/> degrees away from where it points
/// by default, and twist about itself at most <see cref="twistLimit"/> degrees either way. Main thread.
/// </summary>
[ContentType]
public sealed class RotationLimitAngle : RotationLimit
{
    public float limit = 45f;

    public float twistLimit = 180f;

    private protected override Quaternion Limit(Quaternion rotation, Vector3 direction)
    {
        var (swing, twist) = Decompose(rotation, direction);
        var twistDegrees = Math.Clamp(TwistAngle(twist, direction) * (180f / MathF.PI), -MathF.Abs(twistLimit), MathF.Abs(twistLimit));
        var swung = Vector3.Transform(direction, swing);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(swung, direction), -1f, 1f));
        var most = Math.Clamp(limit, 0f, 180f) * (MathF.PI / 180f);
        if (angle > most)
        {
            var swingAxis = Vector3.Cross(direction, swung);
            swing = swingAxis.LengthSquared() > 1e-12f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(swingAxis), most) : Quaternion.Identity;
        }

        return Quaternion.Normalize(swing * Quaternion.CreateFromAxisAngle(direction, twistDegrees * (MathF.PI / 180f)));
    }
}
