namespace Engine.Messaging;

/// <summary>
/// A message of the string-keyed message bus. Game message classes derive from it and take their instances from
/// a <see cref="MessagePool{T}"/>; the bus releases a pooled message back to its pool after delivery, so
/// receivers copy what they keep. Main thread.
/// </summary>
public class Message
{
    /// <summary>The key listeners subscribe to.</summary>
    public string Type { get; set; } = string.Empty;

    /// <summary>Who sent it; optional.</summary>
    public object? Sender { get; set; }

    /// <summary>
    /// Who it is for; optional. A text recipient is matched against the listeners' filters (see
    /// <see cref="MessageBus.Subscribe(string, string, MessageHandler)"/>); other recipients are for the receivers to test.
    /// </summary>
    public object? Recipient { get; set; }

    /// <summary>A small integer payload.</summary>
    public int Id { get; set; }

    /// <summary>An object payload.</summary>
    public object? Data { get; set; }

    /// <summary>Set when the bus has delivered it (and when it is back in its pool).</summary>
    public bool IsSent { get; set; }

    /// <summary>Receivers set it to tell later receivers that it was acted on; delivery goes on regardless.</summary>
    public bool IsHandled { get; set; }

    /// <summary>The frame in which it was sent.</summary>
    public int FrameIndex { get; set; }

    internal IMessagePool? Pool { get; set; }

    internal bool InPool { get; set; }

    /// <summary>Whether the message waits in its pool: released and not taken again.</summary>
    public bool IsInPool => InPool;

    /// <summary>
    /// Resets the bus fields (type, sender, recipient, id, data and both flags); the frame index stays. Derived
    /// classes reset their own payload and call the base.
    /// </summary>
    public virtual void Clear()
    {
        Type = string.Empty;
        Sender = null;
        Recipient = null;
        Id = 0;
        Data = null;
        IsSent = false;
        IsHandled = false;
    }

    /// <summary>
    /// Gives a pooled message back to its pool: it is cleared and both flags are set. Releasing twice, or a message
    /// that has no pool, does nothing more. Main thread.
    /// </summary>
    public void Release()
    {
        if (InPool)
        {
            return;
        }

        Clear();
        IsSent = true;
        IsHandled = true;
        Pool?.Return(this);
    }
}
