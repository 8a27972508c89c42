namespace Engine.Animation;

/// <summary>The procedural key-pose sets an <see cref="AnimationClip"/> can play on a humanoid rig.</summary>
public enum HumanoidMotion
{
    /// <summary>No pose: the clip only keeps time, raises its events and moves its root.</summary>
    None = 0,
    Idle = 1,
    Walk = 2,
    Strike = 3,
    Throw = 4,
    Fall = 5,
    Crawl = 6,
    Lie = 7,
    GetUp = 8,
    Death = 9,
    Stun = 10,
}
