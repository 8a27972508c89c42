using Engine.Assets;
using Engine.MobileServices;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.UI;

namespace Quillfrost.Cartmode;

/// <summary>
/// The heads-up display of a level scene: it registers with the run time as it is made (so the purchase counter and
/// the tutorials write their caption and count into it), pauses the game while its menu is open, offers the
/// level-complete cheat, and moves the banner with the screen: bottom right in landscape, else at the top. Main
/// thread.
/// </summary>
[ContentType]
public sealed class InGameMenu : BaseGameMode
{
    public InGameMenu()
    {
        changeSceneDelay = 5f;
    }

    /// <summary>The objective's caption, as a localisation term.</summary>
    public LocalizedText? objectiveText;

    /// <summary>The objective's counter.</summary>
    public OverlayText? objectiveCount;

    public void OnOpenMenu() => CartwhirlGameRunTime.Instance?.PauseGame(true);

    public void OnCloseMenu() => CartwhirlGameRunTime.Instance?.PauseGame(false);

    public void CheatCompleteLevel() => CartwhirlGameRunTime.Instance?.Cheat_CompleteLevel();

    /// <summary>The orientation detector's report: the banner goes bottom right in landscape, else to the top.</summary>
    public void OnOrientationDetected(ScreenOrientation orientation) =>
        AdvertisementManager.Instance?.ShowBannerAT(orientation == ScreenOrientation.Landscape ? BannerPosition.BottomRight : BannerPosition.Top);

    protected override void Awake() => CartwhirlGameRunTime.Instance?.SetHudMenu(this);
}
