using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Sends a bus message of type <see cref="eventName"/> from a scene event, so that components that listen on the bus
/// (the narrative manager's tasks, say) hear what a scene event reports. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EventMessageDispatch : Component
{
    /// <summary>The message's type.</summary>
    public string eventName = string.Empty;

    // The two boxed answers, made once: a dispatch allocates nothing.
    private static readonly object True = true;
    private static readonly object False = false;

    /// <summary>Sends the message at once with the value as its data.</summary>
    public void DispatchBooleanEvent(bool value)
    {
        if (!string.IsNullOrEmpty(eventName))
        {
            MessageBus.Send(eventName, value ? True : False, this);
        }
    }
}
