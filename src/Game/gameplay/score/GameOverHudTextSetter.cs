using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Raises the local player's game-over status while the end scene it stands in is shown, in modes where the user
/// does not drive the menus (the operator's arcade modes), and clears it when the scene goes. Main thread.
/// </summary>
[ContentType]
public sealed class GameOverHudTextSetter : Component
{
    protected override void Start() => SetGameOver(true);

    protected override void OnDestroy() => SetGameOver(false);

    private static void SetGameOver(bool over)
    {
        if (GameRunTime.Instance is { } runTime && runTime.gameModeSetting is { } mode && !mode.UserControlsMenu())
        {
            runTime.SetLocalPlayerStatus(LocalPlayerStatus.GameOver, over);
        }
    }
}
