using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>The new-game, retry and next-mission buttons' operations. Main thread.</summary>
[ContentType]
public sealed class NewGameUIHandler : Component
{
    /// <summary>Asks the game manager to connect to the game server again, forcing a new connection.</summary>
    public void NewGame() => Manager()?.ConnectToServer(true);

    /// <summary>Asks the scene server for the last mission played.</summary>
    public void RetryMission() => Manager()?.ReplayLastPlayableMission();

    /// <summary>Has no effect.</summary>
    public void NextMission()
    {
    }

    private static GameManager? Manager() => GameManager.HasInstance ? GameManager.Instance : null;
}
