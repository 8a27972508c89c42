namespace Engine;

/// <summary>
/// Stand-in for the character motion controller: it is switched on and off with its owner and takes the messages of
/// its message set at once. Its motions, input sources and priorities come with the characters subsystem; until
/// then a received message is only handed to <see cref="MessageReceived"/>. Main thread.
/// </summary>
[ContentType]
public sealed class MotionController : Component
{
    /// <summary>Raised for each message delivered to this controller, before the sender releases it.</summary>
    public event Action<MotionMessage>? MessageReceived;

    /// <summary>Delivers a message now; the message stays the sender's, who releases it afterwards.</summary>
    public void SendMessageImmediate(MotionMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.Recipient = this;
        message.IsSent = true;
        MessageReceived?.Invoke(message);
    }
}
