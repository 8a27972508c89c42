using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;

namespace Quillfrost.Cartmode;

/// <summary>
/// The post-game menu: its continue button (a revive for a rewarded advert) can be pressed only while an advert is
/// loaded, and its give-up button only once <see cref="delayBeforeEnable"/> (1.5 s of unscaled time) has passed
/// since the menu was enabled; enabling it asks for an advert when none is loaded. Main thread.
/// </summary>
[ContentType]
public sealed class PostGameMenu : Component
{
    /// <summary>Seconds the give-up button waits after the menu is enabled.</summary>
    public const float GiveUpDelay = 1.5f;

    public UIButton? continueAdBtn;

    public UIButton? giveUpBtn;

    /// <summary>Unscaled seconds left before the give-up button can be pressed.</summary>
    public float delayBeforeEnable = GiveUpDelay;

    protected override void OnEnable()
    {
        delayBeforeEnable = GiveUpDelay;
        var ads = AdvertisementManager.Instance;
        if (ads is not null && !ads.IsRewardAdLoaded())
        {
            ads.LoadRewardAd();
        }

        Refresh(ads);
    }

    protected override void Update()
    {
        delayBeforeEnable -= Time.UnscaledDeltaTime;
        Refresh(AdvertisementManager.Instance);
    }

    private void Refresh(AdvertisementManager? ads)
    {
        if (continueAdBtn is not null)
        {
            continueAdBtn.Interactable = ads?.IsRewardAdLoaded() ?? false;
        }

        if (giveUpBtn is not null)
        {
            giveUpBtn.Interactable = delayBeforeEnable <= 0f;
        }
    }
}
