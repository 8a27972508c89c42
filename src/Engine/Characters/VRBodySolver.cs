using System.Numerics;

namespace Engine;

/// <summary>
/// Stand-in for the full-body solver of a headset player's body: its targets, its locomotion foot distance, the
/// platform motion it is told about and its reset. It solves nothing yet; the characters subsystem gives it
/// behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class VRBodySolver : Component
{
    public Transform? headTarget;

    public Transform? leftArmTarget;

    public Transform? rightArmTarget;

    /// <summary>The distance between the feet when stepping, metres.</summary>
    public float locomotionFootDistance = 0.3f;

    /// <summary>The platform motion reported since the last reset, summed: translation and rotation.</summary>
    public Vector3 PlatformTranslation { get; private set; }

    public Quaternion PlatformRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Tells the solver the ground moved under it: by the delta, turning by the rotation about the pivot.</summary>
    public void AddPlatformMotion(Vector3 deltaPosition, Quaternion deltaRotation, Vector3 pivot)
    {
        PlatformTranslation += deltaPosition;
        PlatformRotation = Quaternion.Normalize(deltaRotation * PlatformRotation);
    }

    /// <summary>Forgets the solver's state, as after a teleport.</summary>
    public void ResetSolver()
    {
        PlatformTranslation = Vector3.Zero;
        PlatformRotation = Quaternion.Identity;
    }
}
