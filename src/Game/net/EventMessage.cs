using Engine.Messaging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The pooled holder of one message of the offline scene server. It is a message of the engine's bus only by shape:
/// it is never posted there, and only <see cref="Proto"/> (mirrored in <see cref="Message.Data"/>) is used. A holder
/// keeps its message object between uses, so the object is cleared and filled again for each reply. Main thread.
/// </summary>
public sealed class EventMessage : Message
{
    /// <summary>The message number this holder serves.</summary>
    public ushort protoID { get; internal set; }

    /// <summary>The pool map the holder belongs to.</summary>
    public IReadOnlyDictionary<ushort, MessagePool<EventMessage>>? parentPool { get; private set; }

    /// <summary>The held message object; none before the first <see cref="InitInst"/> or <see cref="Hold"/>.</summary>
    public IProtoObject? Proto { get; private set; }

    /// <summary>
    /// Prepares the holder for its number: clears the held message object, or makes one of the number's class when
    /// it holds none. Answers false, holding nothing, when no class is registered for the number.
    /// </summary>
    public bool InitInst(IReadOnlyDictionary<ushort, MessagePool<EventMessage>> pools)
    {
        parentPool = pools;
        if (Proto is not null)
        {
            Proto.Clear();
            return true;
        }

        Proto = Reflection.Create(protoID);
        Data = Proto;
        return Proto is not null;
    }

    /// <summary>Holds a message object made by the caller (the offline server builds its replies itself).</summary>
    internal void Hold(IProtoObject message)
    {
        Proto = message;
        Data = message;
    }

    /// <summary>Resets the bus fields; the held message object stays.</summary>
    public override void Clear()
    {
        base.Clear();
        Data = Proto;
    }
}
