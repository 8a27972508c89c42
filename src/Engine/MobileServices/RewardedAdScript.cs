namespace Engine.MobileServices;

/// <summary>
/// How the advertising stand-in answers a shown rewarded advert. <see cref="Overlay"/> shows the full-screen overlay
/// that the player closes or skips; the others are scripted for tests and report inside the show call, as a
/// platform may.
/// </summary>
public enum RewardedAdScript
{
    /// <summary>The overlay with its countdown: "Skip" reports skipped, "Close" (after the countdown) completed.</summary>
    Overlay = 0,

    /// <summary>Completed once.</summary>
    Complete = 1,

    /// <summary>Skipped once.</summary>
    Skip = 2,

    /// <summary>Completed, then completed again.</summary>
    CompleteTwice = 3,

    /// <summary>Completed, then skipped.</summary>
    CompleteThenSkip = 4,

    /// <summary>No report at all.</summary>
    Never = 5,

    /// <summary>Failed to show.</summary>
    FailToShow = 6,
}
