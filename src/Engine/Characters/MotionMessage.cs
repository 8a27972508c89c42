using Engine.Messaging;

namespace Engine.Characters;

/// <summary>
/// A plain message of the motion controller's message set (a trigger by type), taken from its pool with
/// <see cref="Allocate"/> and given back with <see cref="Message.Release"/> after delivery. Main thread.
/// </summary>
public sealed class MotionMessage : Message
{
    /// <summary>The trigger that tells a character it has been spawned.</summary>
    public const string Spawn = "Spawn";

    [ThreadStatic]
    private static MessagePool<MotionMessage>? pool;

    /// <summary>A pooled message of that type.</summary>
    public static MotionMessage Allocate(string type)
    {
        var message = (pool ??= new MessagePool<MotionMessage>(4, 4)).Allocate();
        message.Type = type;
        return message;
    }
}
