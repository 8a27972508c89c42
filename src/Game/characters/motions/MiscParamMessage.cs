using System.Numerics;
using Engine;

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

    public override void Clear()
    {
        var type = Type;
        base.Clear();
        Type = type;
    }
}
