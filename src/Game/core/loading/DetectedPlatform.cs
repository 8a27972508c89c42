namespace Quillfrost.Core;

/// <summary>The platform a scene object loader runs on; it skips steps that do not support it.</summary>
public enum DetectedPlatform
{
    None = 0,
    EDITOR = 1,
    PC = 2,
    IOS = 3,
    Android = 4,
}
