using Engine;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The pooled holder of one received message. It is a message of the engine's bus only by shape: it is never posted
/// there, and only <see cref="Proto"/> (mirrored in <see cref="Message.Data"/>) is used. A connection's holder keeps
/// its message object between messages of its number, so that object is cleared and decoded again each time; the
/// offline scene server's holders forget theirs on release, so each of its replies is a new object. Main thread.
/// </summary>
public sealed class EventMessage : Message
{
    /// <summary>The message number this holder serves.</summary>
    public ushort protoID { get; internal set; }

    /// <summary>The pool map the holder belongs to.</summary>
    public IReadOnlyDictionary<ushort, MessagePool<EventMessage>>? parentPool { get; private set; }

    /// <summary>The held message object; none before the first <see cref="InitInst"/> and after <see cref="Forget"/>.</summary>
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

    /// <summary>Drops the held message object, so that the next use of the holder makes a new one.</summary>
    internal void Forget()
    {
        Proto = null;
        Data = null;
    }

    /// <summary>Resets the bus fields; the held message object stays.</summary>
    public override void Clear()
    {
        base.Clear();
        Data = Proto;
    }
}
