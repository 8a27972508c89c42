namespace Quillfrost.Gameplay;

/// <summary>The controller layouts the input layer serves.</summary>
public enum HMDType
{
    /// <summary>A touch-pad controller: the pad's press is split into five regions.</summary>
    TOUCHPAD = 0,

    /// <summary>A thumbstick controller: the stick's directions act as buttons while it is touched.</summary>
    THUMBSTICK = 1,
}
