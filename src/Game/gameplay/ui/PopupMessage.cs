using System.Numerics;
using Engine.Logging;
using Engine.Messaging;

namespace Quillfrost.Gameplay;

/// <summary>
/// A floating score popup as a bus message ("PopupScore"): where it starts in the world, which popup style shows it
/// and the number shown. Taken from a shared pool (40 at first, 10 more whenever it runs dry) and given back after
/// delivery, by the bus or by <see cref="Release(PopupMessage?)"/>. Releasing an instance that is already back in
/// the pool is logged and ignored, so that one instance is never handed to two senders. Main thread.
/// </summary>
public sealed class PopupMessage : Message
{
    /// <summary>The bus message the score component sends.</summary>
    public const string PopupScore = "PopupScore";

    public const int InitialPoolSize = 40;

    public const int PoolGrowth = 10;

    [ThreadStatic]
    private static MessagePool<PopupMessage>? pool;

    /// <summary>Where the popup starts, in world space.</summary>
    public Vector3 startPosition;

    /// <summary>Which popup style shows it; empty for the display's default.</summary>
    public string styleKey = string.Empty;

    /// <summary>The value shown.</summary>
    public int number;

    /// <summary>The shared pool.</summary>
    public static MessagePool<PopupMessage> Pool => pool ??= new MessagePool<PopupMessage>(InitialPoolSize, PoolGrowth);

    /// <summary>Takes an instance from the pool, with the sent and handled flags cleared.</summary>
    public static PopupMessage Allocate() => Pool.Allocate();

    /// <summary>
    /// Sends a "PopupScore" with the values to everybody listening, at once; the bus gives the message back to the
    /// pool after delivery.
    /// </summary>
    public static void Send(Vector3 position, string? style, int value, object? sender = null)
    {
        var message = Allocate();
        message.Type = PopupScore;
        message.Sender = sender;
        message.startPosition = position;
        message.styleKey = style ?? string.Empty;
        message.number = value;
        MessageBus.Send(message);
    }

    /// <summary>Gives a popup back to the pool (cleared, both flags set); nothing for none, and a second release is logged and ignored.</summary>
    public static void Release(PopupMessage? message)
    {
        if (message is null)
        {
            return;
        }

        if (message.IsInPool)
        {
            Log.Warning("PopupMessage released twice; the second release is ignored.");
            return;
        }

        ((Message)message).Release();
    }

    /// <summary>
    /// Releases any bus message: a popup goes back to this pool; any other message is cleared and marked sent and
    /// handled but is not put into this pool.
    /// </summary>
    public static void Release(Message? message)
    {
        switch (message)
        {
            case null:
                return;
            case PopupMessage popup:
                Release(popup);
                return;
            default:
                message.Clear();
                message.IsSent = true;
                message.IsHandled = true;
                return;
        }
    }

    /// <summary>Gives this popup back to the pool; see <see cref="Release(PopupMessage?)"/>.</summary>
    public new void Release() => Release(this);

    /// <summary>Forgets the pool, so that the next use makes a fresh one; tests only.</summary>
    internal static void ResetPool() => pool = null;

    /// <summary>Clears the bus fields and the popup's: no number, the origin, the default style.</summary>
    public override void Clear()
    {
        base.Clear();
        number = 0;
        startPosition = Vector3.Zero;
        styleKey = string.Empty;
    }
}
