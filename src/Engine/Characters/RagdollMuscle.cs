using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// One muscle of a <see cref="RagdollPuppet"/>: a physics body (<see cref="transform"/>, with a
/// <see cref="Rigidbody"/> and, except for the root, a <see cref="ConfigurableJoint"/> to its parent muscle) that
/// follows an animated bone (<see cref="target"/>). Its weights scale the puppet's; <see cref="state"/> holds the
/// multipliers behaviours set. Fields are read every step; set them on the main thread.
/// </summary>
public sealed class RagdollMuscle
{
    public MuscleGroup group;

    /// <summary>The ragdoll body part.</summary>
    public Transform? transform;

    /// <summary>The animated bone the body part follows.</summary>
    public Transform? target;

    /// <summary>How much of the body's pose is written back to the bone, 0 to 1 (times the puppet's).</summary>
    public float mappingWeight = 1f;

    /// <summary>How strongly the body is pulled to the bone's position, 0 to 1 (times the puppet's).</summary>
    public float pinWeight = 1f;

    /// <summary>How strongly the body holds the bone's turn relative to its parent, 0 to 1 (times the puppet's).</summary>
    public float muscleWeight = 1f;

    /// <summary>Damping added to the puppet's for this muscle.</summary>
    public float muscleDamper;

    /// <summary>Whether mapping moves the bone to the body's position as well as turning it (the hips do; limbs keep their lengths).</summary>
    public bool mapPosition;

    /// <summary>Run-time multipliers of behaviours.</summary>
    public MuscleState state = new();

    // Run-time links and the pose read from the bone; set up by the puppet.
    internal Rigidbody? Body { get; set; }

    internal ConfigurableJoint? Joint { get; set; }

    internal int Parent { get; set; } = -1;

    /// <summary>The body's pose in the bone's frame, taken when the puppet first read its muscles.</summary>
    internal Vector3 OffsetPosition { get; set; }

    internal Quaternion OffsetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Where the bone wants the body now (world), its velocity, and the bone's own world turn.</summary>
    internal Vector3 TargetPosition { get; set; }

    internal Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    internal Vector3 TargetVelocity { get; set; }

    internal bool HasTarget { get; set; }

    /// <summary>The bone's animated local turn and position at the last read, to put back before the next (fixing target transforms).</summary>
    internal Quaternion AnimatedLocalRotation { get; set; } = Quaternion.Identity;

    internal Vector3 AnimatedLocalPosition { get; set; }

    /// <summary>The pin left after hits (1 unhit), and how fast it comes back per second.</summary>
    internal float HitPin { get; set; } = 1f;

    internal float HitRegain { get; set; }

    /// <summary>The joint's angular motions as authored, for turning the angular limits back on.</summary>
    internal (ConfigurableJointMotion X, ConfigurableJointMotion Y, ConfigurableJointMotion Z) AuthoredAngular { get; set; }
}
