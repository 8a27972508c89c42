namespace Engine.Animation;

/// <summary>A running transition of a layer: its id (0 when none runs), how far it has blended (0 to 1) and its length in seconds. A copy.</summary>
public readonly record struct AnimatorTransitionInfo(int fullPathHash, float normalizedTime, float duration)
{
    /// <summary>No transition: id 0.</summary>
    public static AnimatorTransitionInfo None => default;
}
