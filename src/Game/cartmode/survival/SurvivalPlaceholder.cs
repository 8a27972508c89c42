using Engine.Assets;
using Engine.Timing;
using Engine.UI.Flows;

namespace Quillfrost.Cartmode;

/// <summary>
/// The survival scene's stand-in until its shop path, cart and mob come: the ride ends <see cref="offerDelay"/>
/// seconds after the scene starts, and the revive is offered as the survival mode offers it, on the interface-flow
/// popup "ReviveUIPopUp" with its two buttons: watch a rewarded advert (watched to its end: the popup goes and the
/// floor stays; skipped: the game is complete) or give up (the game is complete). A missing popup completes the
/// game at once (logged). Main thread.
/// </summary>
[ContentType]
public sealed class SurvivalPlaceholder : BaseGameMode
{
    /// <summary>The popup that offers the revive.</summary>
    public const string RevivePopupName = "ReviveUIPopUp";

    /// <summary>Seconds of game time from the scene's start to the offer.</summary>
    public float offerDelay = 1f;

    /// <summary>Revives watched in this scene.</summary>
    [ContentIgnore]
    public int revives;

    /// <summary>Offers the revive on the popup.</summary>
    public void OfferRevive()
    {
        if (UIFlows.GetPopup(RevivePopupName) is not { } popup)
        {
            Engine.Logging.Log.Error($"The popup {RevivePopupName} is missing; the game is complete.");
            GoToNextLevel();
            return;
        }

        popup.SetButtonCallbacks(ReviveYesWithAd, ReviveNo);
        popup.Show();
    }

    /// <summary>The popup's first button: a rewarded advert, whose end decides.</summary>
    public void ReviveYesWithAd() => AdvertisementManager.Instance?.ShowRewardAd(RewardWatchedDone);

    /// <summary>The popup's second button: the game is complete.</summary>
    public void ReviveNo() => GoToNextLevel();

    /// <summary>The advert's end: skipped completes the game, watched revives.</summary>
    public void RewardWatchedDone(bool skipped)
    {
        if (skipped)
        {
            GoToNextLevel();
            return;
        }

        revives++;
        Engine.Logging.Log.Info("The rewarded ad was watched: the ride goes on.");
    }

    protected override void Start() => Routines.CallDelayed(offerDelay, OfferRevive, this);
}
