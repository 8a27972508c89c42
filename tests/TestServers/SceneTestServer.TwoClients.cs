using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    /// <summary>The messages of the type the server sent to a connection, in order (copies as decoded; any thread).</summary>
    public IReadOnlyList<T> SentTo<T>(TestConnection connection)
        where T : class, IProtoObject
        => Logged<T>(connection, MessageDirection.Out);

    /// <summary>The prop commands of the given number the server echoed to a connection for the prop, in order.</summary>
    public IReadOnlyList<PropCommand> EchoedTo(TestConnection connection, uint propId, PROP_COMMAND command) =>
        SentTo<SyncCommands>(connection)
            .SelectMany(s => s.commands.AsSpan().ToArray())
            .Where(o => o.propId == propId)
            .SelectMany(o => o.commands.AsSpan().ToArray())
            .Where(c => c.command == (ushort)command)
            .ToArray();

    /// <summary>A simple hit (command 38) on a prop as a whole, laid out as the shared hit routine lays it out.</summary>
    public static PropCommand SimpleHit(int damage, Vector3 point, Vector3 direction, uint attackerPropId = 0)
    {
        var record = new PropHitData
        {
            hitPos = ToEPosition(point),
            hitDir = ToEPosition(direction),
            damage = damage,
            attackerPropID = attackerPropId,
        };
        return HitCommand(PROP_COMMAND.PROP_HIT_SIMPLE, record, saveHistory: 0);
    }

    private static PropCommand HitCommand(PROP_COMMAND number, IProtoObject payload, byte saveHistory)
    {
        byte[]? buffer = null;
        int written = payload.__encode(ref buffer, 0);
        var command = new PropCommand { command = (ushort)number, saveHistory = saveHistory };
        command.meta.AddRange(buffer!, written);
        return command;
    }

    /// <summary>The messages of the type that went the given way on a connection, in order (copies as decoded).</summary>
    private IReadOnlyList<T> Logged<T>(TestConnection connection, MessageDirection direction)
        where T : class, IProtoObject
    {
        ArgumentNullException.ThrowIfNull(connection);
        return Log.Where(m => m.Direction == direction && m.ConnectionId == connection.Id && m.Message is T)
            .Select(m => (T)m.Message!)
            .ToArray();
    }
}
