using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Listens to bus messages on behalf of the scene's own variables: each entry hears one message type from creation
/// to destruction. The scene's visual scripting, which would keep the variables, is not part of this game; a message
/// heard is remembered on its entry (<see cref="EventToSceneVar.lastMessageData"/>, <see cref="EventToSceneVar.heardCount"/>)
/// for whoever reads the variable. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EventToSceneVariable : Component
{
    public EventToSceneVar[] events = [];

    protected override void Awake()
    {
        foreach (var entry in events)
        {
            if (entry is not null)
            {
                entry.sceneObj = SceneObject;
                entry.Listen();
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var entry in events)
        {
            entry?.Stop();
        }
    }

    /// <summary>One bus message type and the scene variable it would write.</summary>
    public sealed class EventToSceneVar
    {
        private MessageHandler? handler;

        /// <summary>The bus message's type.</summary>
        public string eventName = string.Empty;

        /// <summary>The name of the scene variable.</summary>
        public string variableName = string.Empty;

        /// <summary>Subscribed to the bus.</summary>
        [ContentIgnore]
        public bool listening;

        /// <summary>The object that owns the variable: the component's own.</summary>
        [ContentIgnore]
        public SceneObject? sceneObj;

        /// <summary>The data of the last message heard.</summary>
        [ContentIgnore]
        public object? lastMessageData;

        /// <summary>Messages heard so far.</summary>
        [ContentIgnore]
        public int heardCount;

        /// <summary>Subscribes, unless subscribed already or the entry names no message.</summary>
        public void Listen()
        {
            if (listening || string.IsNullOrEmpty(eventName))
            {
                return;
            }

            handler ??= HandleEvent;
            MessageBus.Subscribe(eventName, handler);
            listening = true;
        }

        /// <summary>Unsubscribes, when subscribed.</summary>
        public void Stop()
        {
            if (!listening || handler is null)
            {
                return;
            }

            MessageBus.Unsubscribe(eventName, handler);
            listening = false;
        }

        /// <summary>A message heard: where the variable would be written.</summary>
        public void HandleEvent(Message message)
        {
            ArgumentNullException.ThrowIfNull(message);
            lastMessageData = message.Data;
            heardCount++;
        }
    }
}
