using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart mode's boot machine: the core's, with its own set-up of systems. The mode never logs in, so its login
/// is the preferences-based offline one (the core plays against the in-process scene server); the run time takes
/// the mode's product (<see cref="productSetting"/>) and the cart game mode is installed. The first scene holds it
/// in place of the home boot machine under "-cart". Main thread.
/// </summary>
[ContentType]
public sealed class CWLoadingAggregator : LoadingAggregator
{
    /// <summary>The mode's product; set with the scene.</summary>
    public ProductSetting? productSetting;

    /// <summary>The offline login, the run time's product, then the cart game mode.</summary>
    public override void InitSystems()
    {
        loginSystem = new PlayerPerfLoginSystem();
        if (GameRunTime.Instance is not { } runTime)
        {
            return;
        }

        runTime.InitOnce(productSetting);
        runTime.gameModeSetting = new CartwhirlGameMode();
    }
}
