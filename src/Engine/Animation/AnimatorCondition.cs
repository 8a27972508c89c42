namespace Engine.Animation;

/// <summary>One test of a transition: a parameter (by name) against a threshold. Data.</summary>
public sealed class AnimatorCondition
{
    public string parameter = string.Empty;

    public AnimatorConditionMode mode = AnimatorConditionMode.If;

    public float threshold;
}
