using System.Numerics;
using Engine.Messaging;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// The motion controller's combat message: who is struck (<see cref="Defender"/>), where (<see cref="HitPoint"/>),
/// how hard (<see cref="HitVector"/>) and what happened (the message's id, the game's own values). Taken from its
/// pool with <see cref="Allocate"/>, sent to a controller (its recipient, with the controller's
/// <see cref="MotionController.MessageKey"/> as the type) and given back with <see cref="Message.Release"/>. Main thread.
/// </summary>
public sealed class CombatMessage : Message
{
    [ThreadStatic]
    private static MessagePool<CombatMessage>? pool;

    public SceneObject? Defender { get; set; }

    public Vector3 HitPoint { get; set; }

    public Vector3 HitVector { get; set; }

    /// <summary>A pooled message with its flags cleared.</summary>
    public static CombatMessage Allocate() => (pool ??= new MessagePool<CombatMessage>(4, 4)).Allocate();

    public override void Clear()
    {
        Defender = null;
        HitPoint = Vector3.Zero;
        HitVector = Vector3.Zero;
        base.Clear();
    }
}
