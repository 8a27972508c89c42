using Engine.Animation;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// The bones of a two-legged character that a full-body solver works on, found by <see cref="AutoDetect"/> from the
/// humanoid rig of the animator on or below a character's root. A bone the rig lacks stays none. Main thread.
/// </summary>
public sealed class BipedReferences
{
    public Transform? root;
    public Transform? pelvis;
    public Transform? leftThigh;
    public Transform? leftCalf;
    public Transform? leftFoot;
    public Transform? rightThigh;
    public Transform? rightCalf;
    public Transform? rightFoot;
    public Transform? leftUpperArm;
    public Transform? leftForearm;
    public Transform? leftHand;
    public Transform? rightUpperArm;
    public Transform? rightForearm;
    public Transform? rightHand;
    public Transform? head;

    /// <summary>The spine from the pelvis up: spine, chest, upper chest and neck, those the rig has.</summary>
    public List<Transform> spine = [];

    /// <summary>The eyes, only when asked for.</summary>
    public List<Transform> eyes = [];

    /// <summary>Whether the legs hang from the first spine bone rather than from the pelvis (how the solver reads the hips).</summary>
    public bool legsParentInSpine;

    /// <summary>Whether the pelvis, both legs' three bones, both arms' three bones and the head were found.</summary>
    public bool IsFilled =>
        pelvis is not null && head is not null && leftThigh is not null && leftCalf is not null && leftFoot is not null
        && rightThigh is not null && rightCalf is not null && rightFoot is not null && leftUpperArm is not null
        && leftForearm is not null && leftHand is not null && rightUpperArm is not null && rightForearm is not null && rightHand is not null;

    /// <summary>
    /// The bones of the character whose root is <paramref name="characterRoot"/>, from the humanoid rig of the
    /// animator on it or below it; none without an animator.
    /// </summary>
    public static BipedReferences? AutoDetect(Transform characterRoot, bool legsParentInSpine, bool includeEyes)
    {
        ArgumentNullException.ThrowIfNull(characterRoot);
        if (characterRoot.SceneObject.GetComponentInChildren<Animator>(includeInactive: true) is not { } animator)
        {
            return null;
        }

        var found = new BipedReferences
        {
            root = characterRoot,
            pelvis = animator.GetBoneTransform(HumanBodyBones.Hips),
            leftThigh = animator.GetBoneTransform(HumanBodyBones.LeftUpperLeg),
            leftCalf = animator.GetBoneTransform(HumanBodyBones.LeftLowerLeg),
            leftFoot = animator.GetBoneTransform(HumanBodyBones.LeftFoot),
            rightThigh = animator.GetBoneTransform(HumanBodyBones.RightUpperLeg),
            rightCalf = animator.GetBoneTransform(HumanBodyBones.RightLowerLeg),
            rightFoot = animator.GetBoneTransform(HumanBodyBones.RightFoot),
            leftUpperArm = animator.GetBoneTransform(HumanBodyBones.LeftUpperArm),
            leftForearm = animator.GetBoneTransform(HumanBodyBones.LeftLowerArm),
            leftHand = animator.GetBoneTransform(HumanBodyBones.LeftHand),
            rightUpperArm = animator.GetBoneTransform(HumanBodyBones.RightUpperArm),
            rightForearm = animator.GetBoneTransform(HumanBodyBones.RightLowerArm),
            rightHand = animator.GetBoneTransform(HumanBodyBones.RightHand),
            head = animator.GetBoneTransform(HumanBodyBones.Head),
            legsParentInSpine = legsParentInSpine,
        };
        foreach (var bone in (ReadOnlySpan<HumanBodyBones>)[HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck])
        {
            if (animator.GetBoneTransform(bone) is { } transform)
            {
                found.spine.Add(transform);
            }
        }

        if (includeEyes)
        {
            foreach (var bone in (ReadOnlySpan<HumanBodyBones>)[HumanBodyBones.LeftEye, HumanBodyBones.RightEye])
            {
                if (animator.GetBoneTransform(bone) is { } transform)
                {
                    found.eyes.Add(transform);
                }
            }
        }

        return found;
    }

    /// <summary>The bone a solver works out from: the first spine bone, else the pelvis.</summary>
    public static Transform? DetectRootNode(BipedReferences references)
    {
        ArgumentNullException.ThrowIfNull(references);
        return references.spine.Count > 0 ? references.spine[0] : references.pelvis;
    }
}
