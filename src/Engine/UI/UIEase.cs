namespace Engine.UI;

/// <summary>The curve an interface tween follows over each loop, from its start value (0) to its end value (1).</summary>
public enum UIEase
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
}

/// <summary>How an interface tween with several loops plays each one after the first.</summary>
public enum UILoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart = 0,

    /// <summary>Loops run forward and back in turn (a flash to a colour and back).</summary>
    Yoyo = 1,
}
