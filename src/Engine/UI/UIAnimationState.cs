namespace Engine.UI;

/// <summary>Where a <see cref="UIAnimation"/> stands.</summary>
public enum UIAnimationState
{
    /// <summary>Hidden, with no animation running.</summary>
    Disappeared = 0,

    /// <summary>Fading in.</summary>
    Appearing = 1,

    /// <summary>Shown in full, with no animation running.</summary>
    Appeared = 2,

    /// <summary>Fading out.</summary>
    Disappearing = 3,
}
