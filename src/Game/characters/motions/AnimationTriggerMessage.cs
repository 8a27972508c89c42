using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// A trigger for a monster's motions (spawn, pain, death, attacks), sent to its motion controller under the
/// controller's bus key and answered by the motions that listen for the id. Taken from a shared pool (one instance
/// at first, four more whenever it runs dry) and given back by the sender. Clearing keeps <see cref="param"/> and
/// the frame index, as the bus's base clear does. Main thread.
/// </summary>
public sealed class AnimationTriggerMessage : Message
{
    public const int MSG_RANGE_ATTACK = 0;
    public const int MSG_PAIN = 1;
    public const int MSG_DEATH = 2;
    public const int MSG_SPAWN = 3;
    public const int MSG_ATTACK = 4;

    /// <summary>The number of trigger ids.</summary>
    public const int MSG_MAX = 5;

    [ThreadStatic]
    private static MessagePool<AnimationTriggerMessage>? pool;

    /// <summary>The motion parameter of <see cref="MSG_ATTACK"/>; the senders of this game leave it at 0.</summary>
    public int param;

    /// <summary>The shared pool, made on first use on this thread.</summary>
    public static MessagePool<AnimationTriggerMessage> Pool => pool ??= new MessagePool<AnimationTriggerMessage>(1, 4);

    /// <summary>A pooled message with both flags cleared.</summary>
    public static AnimationTriggerMessage Allocate() => Pool.Allocate();

    /// <summary>Clears any bus message and sets both flags; only a message of this class goes back to this pool.</summary>
    public static void Release(Message message) => MotionMessages.ReleaseAny(message);
}
