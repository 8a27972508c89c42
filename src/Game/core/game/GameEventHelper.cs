using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Connects the post-game statistics and the game time-out to a scene's content: raises
/// <see cref="onPostGameStatReceived"/> on "PostGameStatReceived", asks for the statistics, and stops the enemies
/// when the game time runs out. Main thread.
/// </summary>
[ContentType]
public sealed class GameEventHelper : Component
{
    /// <summary>The message the registry sends when the statistics have arrived.</summary>
    public const string PostGameStatReceivedMessage = "PostGameStatReceived";

    /// <summary>Raised when the statistics have arrived; set with the scene.</summary>
    public SceneEvent onPostGameStatReceived = new();

    /// <summary>Asks the scene server for the post-game statistics.</summary>
    public void RequestPostGameStat() => GameRunTime.Instance?.RequestPostGameScore();

    /// <summary>The game time ran out: enemies stop choosing targets.</summary>
    public void GameTimeOut()
    {
        if (GameRunTime.Instance is { } runTime)
        {
            runTime.ai_ceasefire = true;
        }
    }

    protected override void Awake() => MessageBus.Subscribe(PostGameStatReceivedMessage, OnPostGameStatReceived);

    protected override void OnDestroy() => MessageBus.Unsubscribe(PostGameStatReceivedMessage, OnPostGameStatReceived);

    private void OnPostGameStatReceived(Message message) => onPostGameStatReceived.Invoke();
}
