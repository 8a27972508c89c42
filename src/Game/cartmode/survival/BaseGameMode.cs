using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;

namespace Quillfrost.Cartmode;

/// <summary>
/// Base of the cart mode's scene modes (the heads-up display, the survival mode, the final screen): the game's end
/// once (<see cref="GoToNextLevel"/> invokes <see cref="gameCompleteEvent"/>, which the scene wires to its post-game
/// screen) and a restart of the active scene. The start and destruction hooks do nothing here. Main thread.
/// </summary>
[ContentType]
public class BaseGameMode : Component
{
    /// <summary>Seconds before <see cref="RestartScene"/> covers the screen.</summary>
    public float changeSceneDelay = 5f;

    /// <summary>Scene data; nothing reads it.</summary>
    public string nextSceneName = string.Empty;

    /// <summary>The game is complete; the scene wires it to its post-game or final screen.</summary>
    public SceneEvent gameCompleteEvent = new();

    /// <summary>Set once <see cref="GoToNextLevel"/> has run.</summary>
    [ContentIgnore]
    public bool nextLevelCalled;

    /// <summary>Invokes <see cref="gameCompleteEvent"/> the first time; later calls do nothing.</summary>
    public void GoToNextLevel()
    {
        if (nextLevelCalled)
        {
            return;
        }

        nextLevelCalled = true;
        gameCompleteEvent.Invoke();
    }

    /// <summary>Loads the active scene again after <see cref="changeSceneDelay"/>.</summary>
    public void RestartScene() => CartwhirlGameRunTime.Instance?.ChangeScene(SceneManager.ActiveScene?.Name ?? string.Empty, changeSceneDelay);
}
