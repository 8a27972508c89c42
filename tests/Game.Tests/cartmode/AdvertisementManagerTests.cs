/*
 * Drives an AdvertisementManager against scripted rewarded adverts and checks what its caller
 * hears: false for a completed advert, true for one that was skipped, failed to show or gave no
 * report. The constructor builds a CoreHost, adds the manager to a scene object and steps once. A
 * test then picks a script, usually through Loaded, asks for a show and reads the flags its
 * callback collected. The script is set on the static Advertising class, so it has to be in place
 * before the manager loads.
 */
using Engine.Logging;
using Engine.MobileServices;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Cartmode;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>The advertisement manager over the scripted advertising stand-in: one callback per request, whatever the platform reports, and when.</summary>
[Collection(CoreStatics.Name)]
public sealed class AdvertisementManagerTests : IDisposable
{
    private readonly CoreHost core = CoreHost.Create();
    private readonly AdvertisementManager ads;
    /// <summary>
    /// The skipped flags handed to the callback, in order of arrival. xUnit builds a new instance
    /// of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<bool> answers = [];

    public AdvertisementManagerTests()
    {
        ads = new SceneObject("ads").AddComponent<AdvertisementManager>();
        // The banner test expects the mobile services to be initialized after this single step.
        core.Step();
    }

    public void Dispose() => core.Dispose();

    /// <summary>
    /// Sets the script before the load and then gives the load 61 steps, just over a second at
    /// sixty steps a second. The assert stops a test here if no advert is ready.
    /// </summary>
    private void Loaded(RewardedAdScript script)
    {
        Advertising.Script = script;
        ads.LoadRewardAd();
        core.Step(61);
        Assert.True(ads.IsRewardAdLoaded());
    }

    [Theory]
    [InlineData(RewardedAdScript.Complete, false)]
    [InlineData(RewardedAdScript.Skip, true)]
    [InlineData(RewardedAdScript.CompleteTwice, false)]
    [InlineData(RewardedAdScript.CompleteThenSkip, false)]
    [InlineData(RewardedAdScript.FailToShow, true)]
    public void OnlyTheFirstReportOfAnAdvertReachesItsCallbackEvenOneMadeInsideTheShowCall(RewardedAdScript script, bool skipped)
    {
        using var log = Log.Capture();
        Loaded(script);
        // No step follows, so the answer must arrive before ShowRewardAd returns.
        ads.ShowRewardAd(answers.Add);
        Assert.Equal([skipped], answers);
        Assert.False(ads.IsWatchingAd);
        // A failed show also answers true, but only a real skip may write this message.
        Assert.Equal(skipped && script == RewardedAdScript.Skip, log.Messages.Contains(
            "The rewarded ad was skipped, and the user shouldn't get the reward. Network: Stand-in, Placement: Default"));
    }

    [Fact]
    public void AnAdvertNotLoadedFailsToShowAndCountsAsSkipped()
    {
        ads.ShowRewardAd(answers.Add);
        Assert.Equal([true], answers);
        Assert.False(ads.IsWatchingAd);
    }

    [Fact]
    public void AReportWithNoOpenRequestDoesNothingAndTheCallbackMayAskForTheNextAdvert()
    {
        Loaded(RewardedAdScript.Complete);
        // Shown past the manager, so the report arrives while no request of its own is open.
        Advertising.ShowRewardedAd();
        Assert.False(ads.IsWatchingAd);
        Assert.Empty(answers);

        Loaded(RewardedAdScript.Complete);
        ads.ShowRewardAd(first =>
        {
            // Recorded before the nested request, which answers at once; that gives the order
            // false, true. Were the first request still open during its callback, the nested one
            // would be refused and only false recorded.
            answers.Add(first);
            ads.ShowRewardAd(answers.Add);
        });

        // The second request was accepted inside the first callback; with nothing loaded it failed to show.
        Assert.Equal([false, true], answers);
    }

    [Fact]
    public void ASecondRequestWhileOneIsOpenIsRefusedAndItsCallbackIsNeverCalled()
    {
        using var log = Log.Capture();
        // This script leaves the advert on screen, which keeps the first request open.
        Loaded(RewardedAdScript.Overlay);
        ads.ShowRewardAd(answers.Add);
        var second = new List<bool>();
        ads.ShowRewardAd(second.Add);
        Assert.True(log.Contains(LogLevel.Warning, "already watching ad"));
        Assert.True(ads.IsWatchingAd);
        Assert.True(Advertising.IsShowingRewardedAd);
        Assert.Empty(second);
        // One show means the refused request did not reach the platform.
        Assert.Equal(1, Advertising.RewardedShowCount);
    }

    [Fact]
    public void AnAdvertThatNeverReportsCountsAsSkippedAfterSixtySecondsOfRealTimeAndTheNextRequestIsAccepted()
    {
        Loaded(RewardedAdScript.Never);
        ads.ShowRewardAd(answers.Add);
        using var log = Log.Capture();
        // At sixty steps a second 3590 steps are 59.8 s, just short of the limit; the 12 below
        // bring it to 3602, or 60.03 s.
        core.Step(3590);
        Assert.True(ads.IsWatchingAd);
        Assert.Empty(answers);
        core.Step(12);
        Assert.Equal([true], answers);
        Assert.True(log.Contains(LogLevel.Warning, "The rewarded ad gave no report in 60 s; it counts as skipped."));

        Loaded(RewardedAdScript.Complete);
        ads.ShowRewardAd(answers.Add);
        Assert.Equal([true, false], answers);
    }

    [Fact]
    public void TheBannerShowsWhereAsked_TheHudPutsItBottomRightInLandscapeElseAtTheTop()
    {
        Assert.True(MobileServices.IsInitialized);
        Assert.Equal(AdvertisementManager.ObjectName, ads.SceneObject.Name);
        ads.ShowBanner();
        Assert.Equal((true, BannerPosition.Top), (Advertising.IsBannerShown, Advertising.BannerPosition));
        var hud = new SceneObject("hud").AddComponent<InGameMenu>();
        // Each place differs from the one before it, starting from Top, so a call that moved
        // nothing would fail at once.
        foreach (var (orientation, place) in new[] { (ScreenOrientation.Landscape, BannerPosition.BottomRight), (ScreenOrientation.Portrait, BannerPosition.Top), (ScreenOrientation.Landscape, BannerPosition.BottomRight), (ScreenOrientation.Undetected, BannerPosition.Top) })
        {
            hud.OnOrientationDetected(orientation);
            Assert.Equal(place, Advertising.BannerPosition);
        }

        ads.HideBanner();
        Assert.False(Advertising.IsBannerShown);

        using var log = Log.Capture();
        Advertising.ReportInterstitialCompleted();
        Assert.Contains("Interstitial ad has been closed. Network: Stand-in, Placement: Default", log.Messages);
    }
}
