using System.Numerics;

namespace Engine;

/// <summary>
/// Stand-in for the active-ragdoll controller of a character: the fields and operations the networked props call
/// (mapping weight, pin distance falloff, muscle spring and damper, its muscles, its target root, alive or dead, a
/// teleport and the callback raised before the muscles read the animated pose). It simulates nothing yet; the
/// characters subsystem gives it behaviour. Main thread, any lifecycle step after Awake.
/// </summary>
[ContentType]
public sealed class RagdollPuppet : Component
{
    /// <summary>How strongly the animated pose is mapped onto the ragdoll, 0 to 1.</summary>
    public float mappingWeight = 1f;

    /// <summary>How fast pinning weakens with the distance of a muscle from its target.</summary>
    public float pinDistanceFalloff = 5f;

    public float muscleSpring = 100f;

    public float muscleDamper;

    /// <summary>The root of the animated character the ragdoll follows; none means the puppet's own transform.</summary>
    public Transform? targetRoot;

    /// <summary>The ragdoll's muscles in authored order.</summary>
    public List<RagdollMuscle> muscles = [];

    public RagdollState State { get; set; } = RagdollState.Alive;

    /// <summary>Whether the ragdoll is simulated (active) or follows its target without physics (kinematic).</summary>
    public RagdollMode mode = RagdollMode.Active;

    /// <summary>Raised each update before the muscles read the animated pose; a pose written here is what they read.</summary>
    public event Action? OnRead;

    /// <summary>The transform the ragdoll follows: <see cref="targetRoot"/>, or the puppet's own transform.</summary>
    public Transform TargetRoot => targetRoot is { IsDestroyed: false } root ? root : Transform;

    /// <summary>
    /// Places the target root at the pose; with <paramref name="moveToTarget"/> each muscle is moved onto its target
    /// at once instead of being pulled there. Main thread.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool moveToTarget)
    {
        TargetRoot.SetPositionAndRotation(position, rotation);
        if (!moveToTarget)
        {
            return;
        }

        foreach (var muscle in muscles)
        {
            if (muscle.transform is { IsDestroyed: false } body && muscle.target is { IsDestroyed: false } target)
            {
                body.SetPositionAndRotation(target.Position, target.Rotation);
            }
        }
    }

    /// <summary>Raises <see cref="OnRead"/>; the facility calls it in its update, tests call it to stand in for one.</summary>
    public void ReadAnimatedPose() => OnRead?.Invoke();

    protected override void LateUpdate() => ReadAnimatedPose();
}
