namespace Engine.Animation;

/// <summary>Which value an <see cref="AnimationEvent"/> sends to its receiver.</summary>
public enum AnimationEventParameter
{
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
}
