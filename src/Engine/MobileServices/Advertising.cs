using Engine.Runtime;

namespace Engine.MobileServices;

/// <summary>
/// The advertising of the mobile services, a stand-in for the platform's with what the game asks of it. A banner
/// (the platform's standard 320 by 50 pixels, an overlay strip reading "advertisement") shows at one of six places
/// and hides. A rewarded advert is loaded (ready one second of real time after <see cref="LoadRewardedAd"/>), then
/// shown once: as a full-screen overlay with a three-second countdown, whose "Skip" button reports it skipped and
/// whose "Close" button, shown when the countdown ends, reports it completed; or, for tests, as
/// <see cref="Script"/> says, reported inside the show call. Showing one that is not ready reports that it failed to
/// show. Every report is an event with the network and the placement. Main thread; the events are raised on it.
/// </summary>
public static class Advertising
{
    /// <summary>Seconds of real time a rewarded advert takes to load.</summary>
    public const float LoadSeconds = AdvertisingState.LoadSeconds;

    /// <summary>Seconds of real time the rewarded overlay counts down before it can be closed.</summary>
    public const float CountdownSeconds = AdvertisingState.CountdownSeconds;

    /// <summary>The network the stand-in names in its reports.</summary>
    public const string Network = AdvertisingState.NetworkName;

    /// <summary>The placement the stand-in names in its reports.</summary>
    public const string Placement = AdvertisingState.PlacementName;

    /// <summary>Raised when a rewarded advert was watched to its end.</summary>
    public static event Action<AdReport> RewardedAdCompleted
    {
        add => State.RewardedCompleted += value;
        remove => State.RewardedCompleted -= value;
    }

    /// <summary>Raised when a rewarded advert was skipped.</summary>
    public static event Action<AdReport> RewardedAdSkipped
    {
        add => State.RewardedSkipped += value;
        remove => State.RewardedSkipped -= value;
    }

    /// <summary>Raised when a rewarded advert could not be shown (none was ready).</summary>
    public static event Action<AdReport> RewardedAdFailedToShow
    {
        add => State.RewardedFailedToShow += value;
        remove => State.RewardedFailedToShow -= value;
    }

    /// <summary>Raised when an interstitial advert was closed; the stand-in shows none, so only a test raises it.</summary>
    public static event Action<AdReport> InterstitialAdCompleted
    {
        add => State.InterstitialCompleted += value;
        remove => State.InterstitialCompleted -= value;
    }

    /// <summary>How a shown rewarded advert answers; the overlay unless a test scripts it.</summary>
    public static RewardedAdScript Script
    {
        get => State.Script;
        set => State.Script = value;
    }

    /// <summary>Whether the banner shows.</summary>
    public static bool IsBannerShown => State.BannerShown;

    /// <summary>Where the banner shows, or showed last.</summary>
    public static BannerPosition BannerPosition => State.BannerAt;

    /// <summary>Banners asked for since the loop started (a move counts as one).</summary>
    public static int BannerShowCount => State.BannerShows;

    /// <summary>Whether the rewarded overlay is open.</summary>
    public static bool IsShowingRewardedAd => State.Showing;

    /// <summary>Rewarded adverts shown since the loop started (scripted ones and those that failed to show included).</summary>
    public static int RewardedShowCount => State.RewardedShows;

    /// <summary>Shows the banner at the place, or moves it there.</summary>
    public static void ShowBannerAd(BannerPosition position) => State.ShowBanner(position);

    /// <summary>Hides the banner; nothing when none shows.</summary>
    public static void HideBannerAd() => State.HideBanner();

    /// <summary>Whether a rewarded advert is loaded and not yet shown.</summary>
    public static bool IsRewardedAdReady() => State.Ready;

    /// <summary>Starts loading a rewarded advert unless one is loaded, loading or showing.</summary>
    public static void LoadRewardedAd() => State.Load();

    /// <summary>Shows the loaded rewarded advert (see the type); without one it reports that it failed to show.</summary>
    public static void ShowRewardedAd() => State.Show();

    /// <summary>Raises the interstitial-closed event, as the platform would after one; for tests.</summary>
    public static void ReportInterstitialCompleted() => State.ReportInterstitial();

    private static AdvertisingState State => EngineLoop.Current.MobileServices.Advertising;
}
