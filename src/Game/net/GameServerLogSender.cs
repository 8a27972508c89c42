using System.Globalization;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// Forwards error lines to the lobby (game) server over the lobby proxy's connection, as "cl - {0} avatarid {1} -
/// {2} - {3}" (type, the logged-in avatar's id, message, call stack) in one reusable record. Before the first login
/// there is no avatar record; the line then carries avatar id 0. The server proxy component installs it as
/// <see cref="Facade.GameServerLog"/>; the facade decides when and how often to forward. Main thread.
/// </summary>
public sealed class GameServerLogSender(ServerProxyClass proxy) : IGameServerLogSender
{
    private readonly ClientLogToServer record = new();

    public bool ConnectedToGame => proxy.ConnectedToGame();

    public void SendLogToGameServer(string message, string callstack, string type)
    {
        ulong avatarId = Facade.avatarInfo?.avatarID ?? 0;
        record.message = string.Format(CultureInfo.InvariantCulture, "cl - {0} avatarid {1} - {2} - {3}", type, avatarId, message, callstack);
        proxy.SendToGame(record);
    }
}
