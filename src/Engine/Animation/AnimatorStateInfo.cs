using Engine.Characters;

namespace Engine.Animation;

/// <summary>What a layer plays: a state's ids, its normalized time (0 at its start, 1 at the end of one play-through,
/// past 1 as it loops or holds), its length in seconds and its speed. A copy; read any time.</summary>
public readonly record struct AnimatorStateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, bool loop)
{
    /// <summary>Whether the state's full path or short name is the text.</summary>
    public bool IsName(string name) => Animator.StringToHash(name) is var hash && (hash == fullPathHash || hash == shortNameHash);

    /// <summary>Whether the state's tag is the text.</summary>
    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}
