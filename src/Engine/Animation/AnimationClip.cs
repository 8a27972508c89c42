using System.Numerics;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// A clip an animator state plays: a procedural humanoid key-pose set (<see cref="motion"/>) stretched over
/// <see cref="length"/> seconds, played once or looped, with an optional root-motion velocity and named events at
/// normalized times. Settings content type ("$type": "AnimationClip", or written in place inside a graph); build
/// one in code with <see cref="Create"/>. Shared read-only by every animator that plays it; finish changing it before
/// its first use. Main thread.
/// </summary>
[ContentType]
public sealed class AnimationClip : SettingsAsset
{
    /// <summary>The key poses played; <see cref="HumanoidMotion.None"/> moves no bone.</summary>
    public HumanoidMotion motion;

    /// <summary>Seconds of one play-through at speed 1 (at least 0.001).</summary>
    public float length = 1f;

    /// <summary>Whether the clip starts over at its end; otherwise it holds its last pose.</summary>
    public bool loop = true;

    /// <summary>How fast the clip carries its character, metres per second in the character's own axes.</summary>
    public Vector3 rootVelocity;

    /// <summary>Named events at normalized times, raised once per play-through.</summary>
    public List<AnimationEvent> events = [];

    /// <summary>A name for logs; the content key when loaded.</summary>
    public string name = string.Empty;

    /// <summary>The length used for timing: <see cref="length"/>, never below 1 ms.</summary>
    public float Duration => MathF.Max(length, 0.001f);

    /// <summary>A clip of the key poses over the length, looping or not, carrying its character at the velocity.</summary>
    public static AnimationClip Create(HumanoidMotion motion, float length, bool loop, Vector3 rootVelocity = default, string? name = null) => new()
    {
        motion = motion,
        length = length,
        loop = loop,
        rootVelocity = rootVelocity,
        name = name ?? motion.ToString(),
    };

    /// <summary>Adds an event at the normalized time; answers this clip, for chaining. Main thread, before first use.</summary>
    public AnimationClip AddEvent(string functionName, float normalizedTime)
    {
        events.Add(new AnimationEvent { functionName = functionName, time = normalizedTime });
        return this;
    }

    /// <summary>Adds an event that sends an integer along.</summary>
    public AnimationClip AddEvent(string functionName, float normalizedTime, int value)
    {
        events.Add(new AnimationEvent { functionName = functionName, time = normalizedTime, parameter = AnimationEventParameter.Int, intParameter = value });
        return this;
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? base.ToString() : name;
}
