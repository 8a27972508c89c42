/*
 * Simulates mobile adverts with overlay panels and real-time timers. Load sets a due time, Tick
 * turns it into Ready once it has passed, and Show uses Ready up, then either raises events at
 * once as Script says or opens the overlay. While the overlay is open, Tick drives its countdown,
 * and the Skip or Close button ends it through CloseOverlay, which raises the matching event. Tick
 * runs from the loop's BeforeUpdate hook, so a load finishes only when that hook runs. Panels are
 * built on first use, then hidden and reused.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;

namespace Engine.MobileServices;

/// <summary>One loop's advertising stand-in: the banner strip, the rewarded advert's load and the overlay that shows it.</summary>
internal sealed class AdvertisingState
{
    public const float LoadSeconds = 1f;
    public const float CountdownSeconds = 3f;
    public const string NetworkName = "Stand-in";
    public const string PlacementName = "Default";

    /// <summary>Above the scenes' interface, below a full-screen transition's cover.</summary>
    public const int OverlaySortOrder = 25000;

    public const int BannerSortOrder = 20000;

    private static readonly Vector2 BannerSize = new(320f, 50f);
    private static readonly Color BannerColor = new(0.85f, 0.85f, 0.82f, 1f);
    private static readonly Color OverlayColor = new(0.23f, 0.09f, 0.31f, 1f);
    /// <summary>
    /// Indexed by the seconds left minus one. Tick clamps to this array's length, so a longer
    /// CountdownSeconds needs more texts here.
    /// </summary>
    private static readonly string[] CountdownTexts = ["Reward in 1", "Reward in 2", "Reward in 3"];

    private OverlayPanel? banner;
    private OverlayPanel? overlay;
    private OverlayText? countdown;
    private UIButton? skipButton;
    private UIButton? closeButton;
    /// <summary>
    /// The real time at which the load under way is done; negative when there is none.
    /// </summary>
    private float readyAt = -1f;
    private float countdownEnds;
    /// <summary>
    /// The second for which the text and buttons were last set. Tick computes only 0 to 3, so -1
    /// forces a refresh.
    /// </summary>
    private int shownSecond = -1;

    public AdvertisingState(EngineLoop loop) => loop.AddHook(FrameHook.BeforeUpdate, Tick);

    public event Action<AdReport>? RewardedCompleted;

    public event Action<AdReport>? RewardedSkipped;

    public event Action<AdReport>? RewardedFailedToShow;

    public event Action<AdReport>? InterstitialCompleted;

    public RewardedAdScript Script { get; set; }

    /// <summary>
    /// Asks the panel itself instead of keeping a flag, so a banner that was destroyed elsewhere
    /// counts as not shown.
    /// </summary>
    public bool BannerShown => banner is { IsDestroyed: false, SceneObject.ActiveSelf: true };

    public BannerPosition BannerAt { get; private set; } = BannerPosition.Top;

    public int BannerShows { get; private set; }

    public bool Ready { get; private set; }

    public bool Showing { get; private set; }

    public int RewardedShows { get; private set; }

    private static AdReport Report => new(NetworkName, PlacementName);

    private static float Now => Time.RealtimeSinceStartup;

    public void ShowBanner(BannerPosition position)
    {
        // A cast can put any integer into an enum, so (BannerPosition)9 gets this far; it becomes
        // Top, and BannerAt holds only defined places.
        if (!Enum.IsDefined(position))
        {
            Log.Warning($"The banner position {(int)position} is not a place of the screen; the banner shows at the top.");
            position = BannerPosition.Top;
        }

        if (banner is null || banner.IsDestroyed)
        {
            banner = OverlayParts.Panel("Banner Advertisement", null, OverlayAnchor.Top, Vector2.Zero, BannerSize, BannerColor, BannerSortOrder);
            OverlayParts.Text("Label", banner.SceneObject, OverlayAnchor.Center, Vector2.Zero, "advertisement", 20, new Color(0.2f, 0.2f, 0.2f, 1f), BannerSortOrder + 1);
        }

        banner.Anchor = position switch
        {
            BannerPosition.Bottom => OverlayAnchor.Bottom,
            BannerPosition.TopLeft => OverlayAnchor.TopLeft,
            BannerPosition.TopRight => OverlayAnchor.TopRight,
            BannerPosition.BottomLeft => OverlayAnchor.BottomLeft,
            BannerPosition.BottomRight => OverlayAnchor.BottomRight,
            _ => OverlayAnchor.Top,
        };
        BannerAt = position;
        BannerShows++;
        // Activated after the anchor is set, so a hidden banner comes back at its new place and
        // not at its last one.
        banner.SceneObject.SetActive(true);
    }

    public void HideBanner()
    {
        if (banner is { IsDestroyed: false })
        {
            banner.SceneObject.SetActive(false);
        }
    }

    public void Load()
    {
        // One advert at most is held or on its way. Calling again during a load does not push its
        // due time back.
        if (Ready || Showing || readyAt >= 0f)
        {
            return;
        }

        readyAt = Now + LoadSeconds;
    }

    public void Show()
    {
        RewardedShows++;
        if (Showing)
        {
            Log.Warning("A rewarded advert is already showing; the second is not shown.");
            RewardedFailedToShow?.Invoke(Report);
            return;
        }

        if (!Ready || Script == RewardedAdScript.FailToShow)
        {
            // A scripted failure uses up a loaded advert too, so another Load is needed before the
            // next show. A load still under way keeps its due time and becomes ready as usual.
            Ready = false;
            Log.Warning("No rewarded advert is loaded; it failed to show.");
            RewardedFailedToShow?.Invoke(Report);
            return;
        }

        // Cleared before any event is raised, so that a handler can call Load for the next advert;
        // with Ready still set, Load would return at once.
        Ready = false;
        switch (Script)
        {
            case RewardedAdScript.Complete:
                RewardedCompleted?.Invoke(Report);
                break;
            case RewardedAdScript.Skip:
                RewardedSkipped?.Invoke(Report);
                break;
            case RewardedAdScript.CompleteTwice:
                RewardedCompleted?.Invoke(Report);
                RewardedCompleted?.Invoke(Report);
                break;
            case RewardedAdScript.CompleteThenSkip:
                RewardedCompleted?.Invoke(Report);
                RewardedSkipped?.Invoke(Report);
                break;
            // The advert is used up, but no event follows and Showing stays false, so a caller
            // that waits for a report gets none.
            case RewardedAdScript.Never:
                break;
            default:
                OpenOverlay();
                break;
        }
    }

    public void ReportInterstitial() => InterstitialCompleted?.Invoke(Report);

    private void Tick()
    {
        if (readyAt >= 0f && Now >= readyAt)
        {
            // Negative again, so this branch runs once for each load. From here Ready is what
            // keeps Load from starting another.
            readyAt = -1f;
            Ready = true;
        }

        if (!Showing || overlay is null || overlay.IsDestroyed)
        {
            return;
        }

        // Follows the screen's size at every tick, and so stands before the return for an
        // unchanged second.
        overlay.Size = new Vector2(Screen.Width, Screen.Height);
        var left = countdownEnds - Now;
        // Rounding up shows each number for a whole second: 2.4 seconds left gives 3, 0.2 gives 1,
        // and 0 or less gives 0, the finished state. The upper clamp matters when float rounding
        // leaves slightly more than 3 at the start, which would otherwise give 4 and an index past
        // the texts.
        var second = left > 0f ? Math.Clamp((int)MathF.Ceiling(left), 1, CountdownTexts.Length) : 0;
        if (second == shownSecond)
        {
            return;
        }

        shownSecond = second;
        var counting = second > 0;
        countdown!.Text = counting ? CountdownTexts[second - 1] : "Reward earned";
        // Both buttons lie at the same place, so just one may be active: Skip while counting,
        // Close afterwards.
        skipButton!.SceneObject.SetActive(counting);
        closeButton!.SceneObject.SetActive(!counting);
    }

    private void OpenOverlay()
    {
        if (overlay is null || overlay.IsDestroyed)
        {
            BuildOverlay();
        }

        Showing = true;
        countdownEnds = Now + CountdownSeconds;
        shownSecond = -1;
        overlay!.SceneObject.SetActive(true);
        // Sets the text and buttons at once; a reused overlay would otherwise show the end of its
        // last countdown until the next tick. Showing, countdownEnds and shownSecond must be set
        // before it, since Tick reads all three.
        Tick();
    }

    private void BuildOverlay()
    {
        overlay = OverlayParts.Panel("Rewarded Advertisement", null, OverlayAnchor.TopLeft, Vector2.Zero, new Vector2(Screen.Width, Screen.Height), OverlayColor, OverlaySortOrder);
        var root = overlay.SceneObject;

        // A full-screen advert takes every press, so nothing of the scene beneath it is clicked through it.
        root.AddComponent<UIButton>();
        OverlayParts.Text("Title", root, OverlayAnchor.Center, new Vector2(0f, -60f), "Rewarded advertisement", 36, Color.White, OverlaySortOrder + 1);
        countdown = OverlayParts.Text("Countdown", root, OverlayAnchor.Center, new Vector2(0f, 0f), CountdownTexts[^1], 28, new Color(1f, 0.85f, 0.3f, 1f), OverlaySortOrder + 1);
        var buttonColor = new Color(0.12f, 0.05f, 0.17f, 1f);
        skipButton = OverlayParts.Button("Skip", root, OverlayAnchor.Bottom, new Vector2(0f, -60f), new Vector2(160f, 50f), "Skip", buttonColor, OverlaySortOrder + 2);
        closeButton = OverlayParts.Button("Close", root, OverlayAnchor.Bottom, new Vector2(0f, -60f), new Vector2(160f, 50f), "Close", buttonColor, OverlaySortOrder + 2);
        // Bound here and not in OpenOverlay, because the buttons live as long as the panel and are
        // reused with it.
        skipButton.onClick.AddListener(() => CloseOverlay(skipped: true));
        closeButton.onClick.AddListener(() => CloseOverlay(skipped: false));
    }

    private void CloseOverlay(bool skipped)
    {
        // Only the first click on an open advert counts, so one showing gives one report.
        if (!Showing)
        {
            return;
        }

        // The state is settled before the event goes out, so a handler can start the next load
        // from inside it; Load refuses while Showing is true.
        Showing = false;
        overlay?.SceneObject.SetActive(false);
        if (skipped)
        {
            RewardedSkipped?.Invoke(Report);
        }
        else
        {
            RewardedCompleted?.Invoke(Report);
        }
    }
}
