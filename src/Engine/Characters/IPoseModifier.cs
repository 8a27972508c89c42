namespace Engine.Characters;

/// <summary>
/// Character work that changes the pose after the animator wrote it and before the ragdoll reads it (hit
/// reactions, inverse kinematics). The animator it belongs to calls it after each update that wrote a pose;
/// without one (or with a disabled one) the character pass calls it once a frame. Main thread.
/// </summary>
internal interface IPoseModifier
{
    void ApplyPose();
}
