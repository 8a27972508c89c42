using System.Numerics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// An inverse-kinematics rotation limit on a bone or any turning transform: it keeps the transform's local rotation,
/// measured from its rotation when the limit woke (<see cref="defaultLocalRotation"/>), within the limit's range.
/// While enabled it clamps once a frame in the character pass (after animation and hit reactions); switched off it
/// does nothing by itself, and <see cref="Apply"/> clamps on demand. <see cref="axis"/> is in the transform's parent
/// space after the default rotation, that is in the transform's own local axes at rest. Main thread.
/// </summary>
public abstract class RotationLimit : Component
{
    private bool registered;
    private bool hasDefault;

    /// <summary>The axis the limit turns about (hinge) or around (cone), in the transform's own axes at rest.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>The local rotation the limit measures from: the transform's when the limit woke.</summary>
    public Quaternion defaultLocalRotation = Quaternion.Identity;

    private protected RotationLimit()
    {
    }

    /// <summary>Clamps the transform's local rotation into the limit now; answers whether it had to move it. Main thread.</summary>
    public bool Apply()
    {
        CaptureDefault();
        var local = Transform.LocalRotation;
        var relative = Quaternion.Normalize(Quaternion.Conjugate(defaultLocalRotation) * local);
        var direction = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var limited = Quaternion.Normalize(Limit(relative, direction));
        if (MathF.Abs(Quaternion.Dot(limited, relative)) > 0.9999999f)
        {
            return false;
        }

        Transform.LocalRotation = Quaternion.Normalize(defaultLocalRotation * limited);
        return true;
    }

    /// <summary>The rotation from the default pose, clamped into the limit about the unit axis.</summary>
    private protected abstract Quaternion Limit(Quaternion rotation, Vector3 direction);

    /// <summary>Splits a rotation into its twist about the unit axis and the swing that follows it: rotation = swing × twist.</summary>
    private protected static (Quaternion Swing, Quaternion Twist) Decompose(Quaternion rotation, Vector3 direction)
    {
        var along = Vector3.Dot(new Vector3(rotation.X, rotation.Y, rotation.Z), direction) * direction;
        var twist = new Quaternion(along, rotation.W);
        twist = twist.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(twist);
        var swing = Quaternion.Normalize(rotation * Quaternion.Conjugate(twist));
        return (swing, twist);
    }

    /// <summary>The signed angle of a twist about the unit axis, radians, −π to π.</summary>
    private protected static float TwistAngle(Quaternion twist, Vector3 direction)
    {
        var sin = Vector3.Dot(new Vector3(twist.X, twist.Y, twist.Z), direction);
        var angle = 2f * MathF.Atan2(sin, twist.W);
        return angle > MathF.PI ? angle - (2f * MathF.PI) : angle < -MathF.PI ? angle + (2f * MathF.PI) : angle;
    }

    protected override void Awake() => CaptureDefault();

    protected override void OnEnable()
    {
        CharacterSystem.For(Loop).Add(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            CharacterSystem.For(Loop).Remove(this);
            registered = false;
        }
    }

    private void CaptureDefault()
    {
        if (!hasDefault)
        {
            hasDefault = true;
            defaultLocalRotation = Transform.LocalRotation;
        }
    }
}
