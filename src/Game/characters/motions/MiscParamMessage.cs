using System.Numerics;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// A shake for the player rig's camera effects: its type is "HitShake" or "GroundShake" (set by each sender), with a
/// world position and a force. Taken from a shared pool (five at first, two more whenever it runs dry) and given back
/// by the sender. Clearing keeps the type text, the frame index and the payload. Main thread.
/// </summary>
public sealed class MiscParamMessage : Message
{
    public const string HitShake = "HitShake";
    public const string GroundShake = "GroundShake";

    [ThreadStatic]
    private static MessagePool<MiscParamMessage>? pool;

    public MiscParamMessage()
    {
        Type = "MiscParam";
    }

    /// <summary>A world position.</summary>
    public Vector3 vec3Param;

    /// <summary>A force.</summary>
    public float fParam;

    public static MessagePool<MiscParamMessage> Pool => pool ??= new MessagePool<MiscParamMessage>(5, 2);

    public static MiscParamMessage Allocate() => Pool.Allocate();

    public static void Release(Message message) => MotionMessages.ReleaseAny(message);

    /// <summary>
    /// Sends a shake of the type ("HitShake" or "GroundShake") to everybody listening on it, at once, with no
    /// recipient, then gives the message back to the pool.
    /// </summary>
    public static void Send(string type, Vector3 position, float force)
    {
        var message = Allocate();
        message.Type = type;
        message.vec3Param = position;
        message.fParam = force;
        MessageBus.Send(message);
        Release(message);
    }

    public override void Clear()
    {
        var type = Type;
        base.Clear();
        Type = type;
    }
}
