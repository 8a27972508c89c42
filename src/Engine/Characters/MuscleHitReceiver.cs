using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Takes hits on one ragdoll muscle's body (put it on the muscle's object): see <see cref="Hit"/>. The puppet and the
/// muscle are found on first use (the puppet above the object, the muscle by its body). Main thread.
/// </summary>
[ContentType]
public sealed class MuscleHitReceiver : Component
{
    private RagdollPuppet? puppet;
    private int muscleIndex = -1;

    /// <summary>The puppet the muscle belongs to; found above this object when none is set.</summary>
    public RagdollPuppet? Puppet => Resolve() ? puppet : null;

    /// <summary>
    /// The muscle's pin weight drops by <paramref name="unpinStrength"/> (coming back over one second) and its body
    /// is pushed by the impulse <paramref name="force"/> at the world <paramref name="point"/>. Nothing happens when
    /// the object is no muscle of a puppet. Main thread.
    /// </summary>
    public void Hit(float unpinStrength, Vector3 force, Vector3 point)
    {
        if (Resolve())
        {
            puppet!.HitMuscle(muscleIndex, unpinStrength, force, point);
        }
    }

    private bool Resolve()
    {
        if (puppet is { IsDestroyed: false } && muscleIndex >= 0 && muscleIndex < puppet.muscles.Count && ReferenceEquals(puppet.muscles[muscleIndex].transform, Transform))
        {
            return true;
        }

        puppet = SceneObject.GetComponentInParent<RagdollPuppet>(includeInactive: true);
        muscleIndex = puppet?.GetMuscleIndex(Transform) ?? -1;
        return muscleIndex >= 0;
    }
}
