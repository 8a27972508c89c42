using System.Numerics;
using Engine.Characters;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// How every sender reaches a monster's motions: a message from its class's pool, the controller as recipient and
/// its bus key as type, sent on the bus at once, then given back to the pool. A prop without a controller gets
/// nothing. Main thread.
/// </summary>
public static class MotionMessages
{
    /// <summary>Sends an <see cref="AnimationTriggerMessage"/> with the id to the controller.</summary>
    public static void SendTrigger(MotionController? controller, int id, int param = 0)
    {
        if (controller is null)
        {
            return;
        }

        var message = AnimationTriggerMessage.Allocate();
        message.Recipient = controller;
        message.Type = controller.MessageKey;
        message.Id = id;
        message.param = param;
        Deliver(message);
    }

    /// <summary>Sends a combat message with the id, the controller's object as defender and the hit point.</summary>
    public static void SendCombat(MotionController? controller, int id, Vector3 hitPoint)
    {
        if (controller is null)
        {
            return;
        }

        var message = CombatMessage.Allocate();
        message.Recipient = controller;
        message.Type = controller.MessageKey;
        message.Id = id;
        message.Defender = controller.SceneObject;
        message.HitPoint = hitPoint;
        Deliver(message);
    }

    /// <summary>Clears a bus message and sets both flags; a pooled one goes back to its own pool.</summary>
    public static void ReleaseAny(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.Release();
        message.IsSent = true;
        message.IsHandled = true;
    }

    private static void Deliver(Message message)
    {
        MessageBus.Send(message);
        message.Release();
    }
}
