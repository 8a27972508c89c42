/*
 * Drives the advertising service through a headless host that advances 0.1 s a frame, so loads and
 * countdowns can be counted in steps. The nested rig creates the host with a scripted mouse and a
 * 1280 by 720 null renderer, and turns each advert event into a line of text in the order it
 * arrives. Tests load an advert, show it, then either click the overlay through the rig or let a
 * script answer at once, and compare the collected lines.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.MobileServices;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.MobileServices;

/// <summary>The advertising stand-in: the banner's places, a rewarded advert's load, its overlay worked with the mouse, and the scripted reports.</summary>
public class AdvertisingTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Mouse = new ScriptedInputSource();
            Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1, Input = new InputSystem(Mouse), Renderer = new NullRenderBackend(1280, 720) });
            Advertising.RewardedAdCompleted += r => Reports.Add("completed " + r.Network + "/" + r.Placement);
            Advertising.RewardedAdSkipped += _ => Reports.Add("skipped");
            Advertising.RewardedAdFailedToShow += _ => Reports.Add("failed");
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public ScriptedInputSource Mouse { get; }

        public List<string> Reports { get; } = [];

        /// <summary>
        /// Waits out the one-second load: 11 steps of 0.1 s make 1.1 s, one step past the full
        /// second. It asserts readiness itself, so callers can show the advert straight away.
        /// </summary>
        public void LoadAndWait()
        {
            Advertising.LoadRewardedAd();
            Host.Step(11);
            Assert.True(Advertising.IsRewardedAdReady());
        }

        /// <summary>
        /// Presses and releases in separate frames, so the input system sees the button down in one
        /// and up in the next.
        /// </summary>
        public void Click(Vector2 at)
        {
            Mouse.SetMousePosition(at).Press(MouseButton.Left);
            Host.Step();
            Mouse.Release(MouseButton.Left);
            Host.Step();
        }

        /// <summary>The centre of the overlay's button with the caption, while it is shown.</summary>
        public Vector2? ButtonCentre(string caption)
        {
            var buttons = new List<UIButton>();
            SceneObject.FindObjectsOfType(buttons);
            // Buttons are recognised by the name of their scene object, not by the drawn text.
            // Null tells the caller that no such button exists at the moment.
            var button = buttons.FirstOrDefault(b => b.SceneObject.Name == caption);
            if (button is null)
            {
                return null;
            }

            var rect = button.Panel.GetRect(1280, 720);
            return new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Expected corners of a 320 by 50 strip on a 1280 by 720 screen: centred (1280 - 320) / 2 =
    /// 480, right 1280 - 320 = 960, bottom 720 - 50 = 670.
    /// </summary>
    public static TheoryData<BannerPosition, float, float> Places() => new()
    {
        { BannerPosition.Top, 480f, 0f },
        { BannerPosition.Bottom, 480f, 670f },
        { BannerPosition.TopLeft, 0f, 0f },
        { BannerPosition.TopRight, 960f, 0f },
        { BannerPosition.BottomLeft, 0f, 670f },
        { BannerPosition.BottomRight, 960f, 670f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TheBannerIsAStandardStripReadingAdvertisementAtItsPlace(BannerPosition position, float x, float y)
    {
        using var rig = new Rig();
        // A banner is already up when the second call comes, so Assert.Single below proves that
        // the call moves or replaces the strip instead of adding another.
        Advertising.ShowBannerAd(BannerPosition.Top);
        Advertising.ShowBannerAd(position);
        Assert.True(Advertising.IsBannerShown);
        Assert.Equal(position, Advertising.BannerPosition);
        var panels = new List<OverlayPanel>();
        SceneObject.FindObjectsOfType(panels);
        var banner = Assert.Single(panels);
        Assert.Equal(new OverlayRect(x, y, 320f, 50f), banner.GetRect(1280, 720));
        Assert.Equal("advertisement", banner.GetComponentInChildren<OverlayText>()!.Text);

        Advertising.HideBannerAd();
        Advertising.HideBannerAd();
        Assert.False(Advertising.IsBannerShown);
    }

    [Fact]
    public void ARewardedAdvertIsReadyOneSecondAfterItsLoadAndShowingOneThatIsNotReadyFailsToShow()
    {
        using var rig = new Rig();
        // Nothing is loaded yet, so the failure is reported within the call, before any step.
        Advertising.ShowRewardedAd();
        Assert.Equal(["failed"], rig.Reports);

        Advertising.LoadRewardedAd();
        // After 9 steps 0.9 s have passed, too little for the load; two more bring it to 1.1 s.
        rig.Host.Step(9);
        Assert.False(Advertising.IsRewardedAdReady());
        rig.Host.Step(2);
        Assert.True(Advertising.IsRewardedAdReady());
        Advertising.Script = RewardedAdScript.Complete;
        Advertising.ShowRewardedAd();
        // Showing uses up the loaded advert, so the next show needs a load of its own.
        Assert.False(Advertising.IsRewardedAdReady());
        Assert.Equal(["failed", "completed Stand-in/Default"], rig.Reports);
    }

    [Fact]
    public void TheOverlayCountsDownThreeSecondsWithSkipThenOffersCloseAndTakesEveryPressMeanwhile()
    {
        using var rig = new Rig();
        // A button filling the whole screen lies under the overlay; its count tells whether a
        // press got through.
        var beneath = new SceneObject("Start");
        var face = beneath.AddComponent<OverlayPanel>();
        face.Size = new Vector2(1280f, 720f);
        var pressed = 0;
        beneath.AddComponent<UIButton>().onClick.AddListener(() => pressed++);
        rig.LoadAndWait();

        Advertising.ShowRewardedAd();
        rig.Host.Step();
        Assert.True(Advertising.IsShowingRewardedAd);
        Assert.NotNull(rig.ButtonCentre("Skip"));
        Assert.Null(rig.ButtonCentre("Close"));
        // This point is on the large button but not on Skip, so the overlay swallows the click: no
        // count and no report.
        rig.Click(new Vector2(100f, 100f));
        Assert.Equal(0, pressed);
        Assert.Empty(rig.Reports);

        // One step after the show, two in the click and these 30 come to 3.3 s, past the
        // three-second countdown.
        rig.Host.Step(30);
        Assert.Null(rig.ButtonCentre("Skip"));
        rig.Click(rig.ButtonCentre("Close")!.Value);
        Assert.Equal(["completed Stand-in/Default"], rig.Reports);
        Assert.False(Advertising.IsShowingRewardedAd);
        Assert.Equal(0, pressed);

        // The next advert is skipped during its countdown.
        rig.LoadAndWait();
        Advertising.ShowRewardedAd();
        rig.Host.Step();
        rig.Click(rig.ButtonCentre("Skip")!.Value);
        Assert.Equal(["completed Stand-in/Default", "skipped"], rig.Reports);

        // With the overlay gone, the scene's button beneath takes presses again.
        rig.Click(new Vector2(100f, 100f));
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// Each row pairs a script with the reports it must produce, in order. One show call may report
    /// twice, even with differing answers, or not at all.
    /// </summary>
    public static TheoryData<RewardedAdScript, string[]> Scripts() => new()
    {
        { RewardedAdScript.Complete, ["completed Stand-in/Default"] },
        { RewardedAdScript.Skip, ["skipped"] },
        { RewardedAdScript.CompleteTwice, ["completed Stand-in/Default", "completed Stand-in/Default"] },
        { RewardedAdScript.CompleteThenSkip, ["completed Stand-in/Default", "skipped"] },
        { RewardedAdScript.Never, [] },
        { RewardedAdScript.FailToShow, ["failed"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void AScriptedAdvertReportsInsideTheShowCall(RewardedAdScript script, string[] reports)
    {
        using var rig = new Rig();
        Advertising.Script = script;
        // The advert is loaded even for FailToShow, so that "failed" comes from the script and not
        // from a missing load.
        rig.LoadAndWait();
        Advertising.ShowRewardedAd();
        Assert.Equal(reports, rig.Reports);
        Assert.False(Advertising.IsShowingRewardedAd);
        // The show counts once, however many reports the script makes.
        Assert.Equal(1, Advertising.RewardedShowCount);
    }
}
