using Engine.Characters;
using Engine.Runtime;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// The joint transform of the first muscle of the ragdoll whose target is the bone: the body part a hit on that
    /// bone moves. None without a ragdoll or a bone, or when no muscle follows the bone. Main thread.
    /// </summary>
    public static Transform? GetBoneCollider(RagdollPuppet? puppet, Transform? bone)
    {
        if (puppet is null || bone is null)
        {
            return null;
        }

        foreach (var muscle in puppet.muscles)
        {
            if (ReferenceEquals(muscle.target, bone))
            {
                return muscle.transform;
            }
        }

        return null;
    }
}
