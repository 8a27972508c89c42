namespace Engine.Physics;

/// <summary>
/// A spring-damper that pulls a <see cref="ConfigurableJoint"/> toward its target: the spring in newtons per metre
/// (newton-metres per radian for turning), the damper in newtons per metre per second, and the most force it may
/// give (no limit by default). A spring and damper of 0 drive nothing.
/// </summary>
public struct JointDrive
{
    public float positionSpring;

    public float positionDamper;

    public float maximumForce;

    public JointDrive()
    {
        maximumForce = float.PositiveInfinity;
    }

    /// <summary>Whether the drive pulls at all.</summary>
    public readonly bool IsActive => (positionSpring > 0f || positionDamper > 0f) && maximumForce > 0f;
}
