using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Puts a hand into a pose: on the hand bone it sits on, each finger bone (a descendant) takes, by
/// <see cref="weight"/>, the local rotation of the descendant of the same name under <see cref="poseRoot"/> (a
/// posed copy of the hand authored in the scene). Weight 0 leaves the hand as the animation had it. Runs after the
/// updates, so it poses over the animation; main thread.
/// </summary>
[ContentType]
public sealed class HandPoser : Component
{
    private readonly List<(Transform Bone, Transform Pose)> pairs = [];
    private Transform? pairedRoot;

    /// <summary>How far the pose applies, 0 to 1.</summary>
    public float weight = 1f;

    /// <summary>The posed hand whose finger rotations the hand takes; none poses nothing.</summary>
    public Transform? poseRoot;

    protected override void LateUpdate()
    {
        if (poseRoot is not { IsDestroyed: false } root || !(weight > 0f))
        {
            return;
        }

        if (!ReferenceEquals(root, pairedRoot))
        {
            Pair(root);
        }

        var w = Math.Clamp(weight, 0f, 1f);
        foreach (var (bone, pose) in pairs)
        {
            if (!bone.IsDestroyed && !pose.IsDestroyed)
            {
                bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, pose.LocalRotation, w);
            }
        }
    }

    // The bone-to-pose pairs are found once per pose root: matching by name each frame would walk both trees.
    private void Pair(Transform root)
    {
        pairs.Clear();
        pairedRoot = root;
        PairChildren(Transform, root);
    }

    private void PairChildren(Transform bone, Transform root)
    {
        for (var i = 0; i < bone.ChildCount; i++)
        {
            var child = bone.GetChild(i);
            if (Find(root, child.SceneObject.Name) is { } pose)
            {
                pairs.Add((child, pose));
            }

            PairChildren(child, root);
        }
    }

    private static Transform? Find(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal))
            {
                return child;
            }

            if (Find(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
