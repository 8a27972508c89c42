using Engine.Runtime;

namespace Engine.Animation;

/// <summary>
/// A named event of an <see cref="AnimationClip"/>: when the playing state's normalized time passes
/// <see cref="time"/> (once per loop), the animator sends <see cref="functionName"/> to the components of its object,
/// with the parameter that <see cref="parameter"/> names (see <see cref="SceneObject.SendMessage"/>). Data; read on
/// the main thread.
/// </summary>
public sealed class AnimationEvent
{
    private object? boxed;
    private bool boxedMade;

    /// <summary>The receiving method's name, for example "FootDown".</summary>
    public string functionName { get; set; } = string.Empty;

    /// <summary>The normalized time within one play-through, 0 to 1.</summary>
    public float time { get; set; }

    /// <summary>Which of the values below is sent along; none by default.</summary>
    public AnimationEventParameter parameter { get; set; }

    public int intParameter { get; set; }

    public float floatParameter { get; set; }

    public string stringParameter { get; set; } = string.Empty;

    /// <summary>The value sent with the event, boxed once so that raising it allocates nothing.</summary>
    internal object? Argument
    {
        get
        {
            if (!boxedMade)
            {
                boxed = parameter switch
                {
                    AnimationEventParameter.Int => intParameter,
                    AnimationEventParameter.Float => floatParameter,
                    AnimationEventParameter.String => stringParameter,
                    _ => null,
                };
                boxedMade = true;
            }

            return boxed;
        }
    }
}
