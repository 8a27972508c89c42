using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Fires scene-configured events chosen by the active game mode: before characters spawn ("BeforeCharacterSpawn")
/// and when the mission ends (<see cref="MissionEnd"/>). Without a game mode the regular events fire. Main thread.
/// </summary>
[ContentType]
public sealed class GameModeEventInvoker : Component
{
    /// <summary>The message on which the pre-start events fire.</summary>
    public const string BeforeCharacterSpawnMessage = "BeforeCharacterSpawn";

    public PreSceneStartEvent preSceneStartEvent = new();

    public MissionEndEvent missionEndEvent = new();

    /// <summary>Fires the mission-end events of the game mode, then <see cref="MissionEndEvent.AllMode"/>.</summary>
    public void MissionEnd()
    {
        var mode = ActiveMode();
        if (mode?.ShortGame() == true)
        {
            missionEndEvent.ShortGameMode.Invoke();
        }
        else
        {
            missionEndEvent.RegularGameMode.Invoke();
        }

        missionEndEvent.AllMode.Invoke();
    }

    protected override void Awake() => MessageBus.Subscribe(BeforeCharacterSpawnMessage, OnBeforeCharacterSpawn);

    protected override void OnDestroy() => MessageBus.Unsubscribe(BeforeCharacterSpawnMessage, OnBeforeCharacterSpawn);

    private static IGameMode? ActiveMode() => GameRunTime.HasInstance ? GameRunTime.Instance?.gameModeSetting : null;

    private void OnBeforeCharacterSpawn(Message message)
    {
        var mode = ActiveMode();
        if (mode?.ShortGame() == true)
        {
            preSceneStartEvent.ShortGameMode.Invoke();
        }
        else
        {
            preSceneStartEvent.RegularGameMode.Invoke();
        }

        if (mode is { SpawnRestrictedAtBoss: true })
        {
            preSceneStartEvent.SpawnRestrictedAtBoss.Invoke();
        }
    }

    /// <summary>Events before the characters spawn.</summary>
    public sealed class PreSceneStartEvent
    {
        public SceneEvent ShortGameMode = new();

        public SceneEvent RegularGameMode = new();

        public SceneEvent SpawnRestrictedAtBoss = new();
    }

    /// <summary>Events at the mission's end.</summary>
    public sealed class MissionEndEvent
    {
        public SceneEvent ShortGameMode = new();

        public SceneEvent RegularGameMode = new();

        public SceneEvent AllMode = new();
    }
}
