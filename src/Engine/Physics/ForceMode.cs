namespace Engine.Physics;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> changes its motion. The numbers are stored in data.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: velocity changes by force ÷ mass × step.</summary>
    Force = 0,

    /// <summary>An instant impulse in newton-seconds: velocity changes by impulse ÷ mass.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>A continuous acceleration, whatever the mass: velocity changes by acceleration × step.</summary>
    Acceleration = 5,
}
