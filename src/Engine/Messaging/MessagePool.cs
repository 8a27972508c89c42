namespace Engine.Messaging;

internal interface IMessagePool
{
    void Return(Message message);
}

/// <summary>
/// A pool of messages of one class: created with a number of instances, growing by a step when empty. Main thread.
/// </summary>
public sealed class MessagePool<T> : IMessagePool
    where T : Message, new()
{
    private readonly Stack<T> free = new();
    private readonly int growBy;

    public MessagePool(int initialCount = 4, int growBy = 4)
    {
        this.growBy = Math.Max(growBy, 1);
        Grow(Math.Max(initialCount, 0));
    }

    /// <summary>Instances waiting in the pool.</summary>
    public int FreeCount => free.Count;

    /// <summary>Takes an instance with both flags cleared.</summary>
    public T Allocate()
    {
        if (free.Count == 0)
        {
            Grow(growBy);
        }

        var message = free.Pop();
        message.InPool = false;
        message.IsSent = false;
        message.IsHandled = false;
        return message;
    }

    void IMessagePool.Return(Message message)
    {
        if (message is T typed && !message.InPool)
        {
            message.InPool = true;
            free.Push(typed);
        }
    }

    private void Grow(int count)
    {
        for (var i = 0; i < count; i++)
        {
            free.Push(new T { Pool = this, InPool = true });
        }
    }
}
