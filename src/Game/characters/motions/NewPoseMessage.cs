using System.Numerics;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// A new pose for a character (type "NewPose"): head offset, position and rotation. Pooled like the other motion
/// messages (five at first, two more when empty); nothing in the game sends or receives it yet. Main thread.
/// </summary>
public sealed class NewPoseMessage : Message
{
    [ThreadStatic]
    private static MessagePool<NewPoseMessage>? pool;

    public NewPoseMessage()
    {
        Type = "NewPose";
    }

    public Vector3 headOffset;

    public Vector3 position;

    public Quaternion rotation = Quaternion.Identity;

    public static MessagePool<NewPoseMessage> Pool => pool ??= new MessagePool<NewPoseMessage>(5, 2);

    public static NewPoseMessage Allocate() => Pool.Allocate();

    public static void Release(Message message) => MotionMessages.ReleaseAny(message);

    public override void Clear()
    {
        var type = Type;
        base.Clear();
        Type = type;
    }
}
