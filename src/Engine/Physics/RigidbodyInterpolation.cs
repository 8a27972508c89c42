namespace Engine.Physics;

/// <summary>
/// How a <see cref="Rigidbody"/>'s drawn pose is smoothed between physics steps. The setting is kept with the body
/// so that code which saves and restores it works; the pose written to the transform is always the pose of the
/// last step.
/// </summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}
