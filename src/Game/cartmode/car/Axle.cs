using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// One axle of an <see cref="ArcadeCar"/>: where its two wheels sit, their suspension, grip and brakes, whether it is
/// driven, its wheels' state and visuals. Only the front axle's (index 0) steer angle is written. Plain content record;
/// main thread.
/// </summary>
public sealed class Axle
{
    /// <summary>Distance between the left and the right wheel, metres.</summary>
    public float width = 0.4f;

    /// <summary>x: the place along the car's forward axis, y: the height, both in the car's space.</summary>
    public Vector2 offset;

    /// <summary>The current steer angle, degrees.</summary>
    public float steerAngle;

    public float radius = 0.3f;

    /// <summary>Tyre friction factor, 0 to 1.</summary>
    public float laterialFriction = 0.1f;

    /// <summary>Share of the forward friction that acts while coasting, 0 to 1.</summary>
    public float rollingFriction = 0.01f;

    public bool brakeLeft;

    public bool brakeRight;

    public bool handBrakeLeft;

    public bool handBrakeRight;

    /// <summary>Brake force per unit of mass.</summary>
    public float brakeForceMag = 4f;

    /// <summary>Suspension spring.</summary>
    public float stiffness = 8500f;

    /// <summary>Suspension damper.</summary>
    public float damping = 3000f;

    /// <summary>Suspension length, metres.</summary>
    public float lengthRelaxed = 0.55f;

    public float antiRollForce = 10000f;

    public WheelData wheelDataL = new();

    public WheelData wheelDataR = new();

    /// <summary>Scale of the wheel visuals, applied to the radius.</summary>
    public float visualScale = 0.03270531f;

    public SceneObject? wheelVisualLeft;

    public SceneObject? wheelVisualRight;

    /// <summary>Parent of the left wheel's ground effect, optional.</summary>
    public Transform? wheelGroundFXLeft;

    /// <summary>Parent of the right wheel's ground effect, optional.</summary>
    public Transform? wheelGroundFXRight;

    /// <summary>Whether the axle is driven.</summary>
    public bool isPowered;

    /// <summary>Grip right after landing.</summary>
    public float afterFlightSlipperyK = 0.02f;

    /// <summary>Grip right after the brake engages.</summary>
    public float brakeSlipperyK = 0.5f;

    /// <summary>Grip at full hand brake.</summary>
    public float handBrakeSlipperyK = 0.01f;
}
