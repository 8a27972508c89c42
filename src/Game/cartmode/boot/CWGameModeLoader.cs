using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.Gameplay;

namespace Quillfrost.Cartmode;

/// <summary>A scene load step that installs a new cart game mode (the boot's game-mode step installs the home one); done at once. Main thread.</summary>
[ContentType]
public sealed class CWGameModeLoader : SceneLoadObject
{
    public override bool IsDone() => true;

    public override void Load()
    {
        if (GameRunTime.Instance is { } runTime)
        {
            runTime.gameModeSetting = new CartwhirlGameMode();
        }
    }
}
