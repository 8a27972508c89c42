using Engine.Assets;
using Engine.MobileServices;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart mode's one gateway to the advertising of the mobile services: it shows, moves and hides the banner,
/// loads and shows rewarded adverts, and turns the platform's reports into one callback per request. A request is
/// open from <see cref="ShowRewardAd"/> until the platform reports the advert completed (the callback hears false),
/// skipped or failed to show (true); while one is open, another is refused ("already watching ad") and its callback
/// is never called. The callback is remembered before the advert is shown and forgotten before it is called, so a
/// platform that reports inside the show call reaches it and the callback may ask for the next advert. A request
/// with no report after <see cref="RewardTimeoutSeconds"/> of real time counts as skipped (logged), so one lost
/// report cannot refuse every later revive. A persistent singleton; the reports are heard while it is enabled.
/// Main thread.
/// </summary>
[ContentType]
public sealed class AdvertisementManager : SingletonBase<AdvertisementManager>
{
    /// <summary>The name the manager's object takes at creation.</summary>
    public const string ObjectName = "_AdvertisementManager_";

    /// <summary>Real seconds an open request waits for its report before it counts as skipped.</summary>
    public const float RewardTimeoutSeconds = 60f;

    private Action<bool>? rewardAdFinishedCB;
    private float requestedAt;
    private bool listening;

    /// <summary>Whether a rewarded request is open (its callback remembered).</summary>
    public bool IsWatchingAd => rewardAdFinishedCB is not null;

    /// <summary>Shows the banner at the top.</summary>
    public void ShowBanner() => ShowBannerAT(BannerPosition.Top);

    /// <summary>Shows the banner at the position, or moves it there.</summary>
    public void ShowBannerAT(BannerPosition position) => Advertising.ShowBannerAd(position);

    public void HideBanner() => Advertising.HideBannerAd();

    /// <summary>Whether a rewarded advert is ready to show.</summary>
    public bool IsRewardAdLoaded() => Advertising.IsRewardedAdReady();

    /// <summary>Asks the platform to load a rewarded advert.</summary>
    public void LoadRewardAd() => Advertising.LoadRewardedAd();

    /// <summary>
    /// Shows a rewarded advert; <paramref name="callback"/> hears once whether it was skipped. Refused with the
    /// warning "already watching ad" while a request is open.
    /// </summary>
    public void ShowRewardAd(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (rewardAdFinishedCB is not null)
        {
            Engine.Logging.Log.Warning("already watching ad");
            return;
        }

        rewardAdFinishedCB = callback;
        requestedAt = Time.RealtimeSinceStartup;
        Advertising.ShowRewardedAd();
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        KeepAcrossScenes(ObjectName);
    }

    protected override void Start()
    {
        if (!MobileServices.IsInitialized)
        {
            MobileServices.Initialize();
        }
    }

    protected override void OnEnable()
    {
        if (isDuplicateInstance || listening)
        {
            return;
        }

        listening = true;
        Advertising.RewardedAdCompleted += OnRewardedCompleted;
        Advertising.RewardedAdSkipped += OnRewardedSkipped;
        Advertising.RewardedAdFailedToShow += OnRewardedFailedToShow;
        Advertising.InterstitialAdCompleted += OnInterstitialCompleted;
    }

    protected override void OnDisable()
    {
        if (!listening)
        {
            return;
        }

        listening = false;
        Advertising.RewardedAdCompleted -= OnRewardedCompleted;
        Advertising.RewardedAdSkipped -= OnRewardedSkipped;
        Advertising.RewardedAdFailedToShow -= OnRewardedFailedToShow;
        Advertising.InterstitialAdCompleted -= OnInterstitialCompleted;
    }

    protected override void Update()
    {
        if (rewardAdFinishedCB is not null && Time.RealtimeSinceStartup - requestedAt >= RewardTimeoutSeconds)
        {
            Engine.Logging.Log.Warning($"The rewarded ad gave no report in {RewardTimeoutSeconds:0} s; it counts as skipped.");
            Finish(skipped: true);
        }
    }

    private void OnRewardedCompleted(AdReport report) => Finish(skipped: false);

    private void OnRewardedSkipped(AdReport report)
    {
        if (Finish(skipped: true))
        {
            Engine.Logging.Log.Info($"The rewarded ad was skipped, and the user shouldn't get the reward. Network: {report.Network}, Placement: {report.Placement}");
        }
    }

    private void OnRewardedFailedToShow(AdReport report)
    {
        if (Finish(skipped: true))
        {
            Engine.Logging.Log.Warning($"The rewarded ad failed to show, so it counts as skipped. Network: {report.Network}, Placement: {report.Placement}");
        }
    }

    private void OnInterstitialCompleted(AdReport report) =>
        Engine.Logging.Log.Info($"Interstitial ad has been closed. Network: {report.Network}, Placement: {report.Placement}");

    /// <summary>Ends the open request: the callback is forgotten, then called. False when none was open.</summary>
    private bool Finish(bool skipped)
    {
        var callback = rewardAdFinishedCB;
        if (callback is null)
        {
            return false;
        }

        rewardAdFinishedCB = null;
        try
        {
            callback(skipped);
        }
        catch (Exception e)
        {
            Engine.Logging.Log.Exception(e, "Rewarded ad callback");
        }

        return true;
    }
}
