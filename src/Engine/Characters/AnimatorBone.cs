using Engine.Animation;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>One bone of an animator's rig: its humanoid id and its transform. Content writes <c>{ "bone": "Head", "transform": "head" }</c>.</summary>
public sealed class AnimatorBone
{
    public HumanBodyBones bone;

    public Transform? transform;
}
