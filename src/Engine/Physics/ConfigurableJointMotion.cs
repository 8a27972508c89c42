namespace Engine.Physics;

/// <summary>How a <see cref="ConfigurableJoint"/> lets its body move along or turn about one of its axes.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>Held where it was when the joint took hold.</summary>
    Locked = 0,

    /// <summary>Free within the axis's limit.</summary>
    Limited = 1,

    Free = 2,
}
