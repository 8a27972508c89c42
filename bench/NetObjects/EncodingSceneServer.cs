using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Bench.NetObjects;

/// <summary>
/// A scene server stand-in that encodes each message into one reusable buffer, as the scene connection's send path
/// does, and keeps nothing; the buffer grows once to the largest message and is reused from then on.
/// </summary>
internal sealed class EncodingSceneServer : ISceneServerSender
{
    private byte[]? buffer = new byte[64 * 1024];

    public bool SendToScene(IProtoObject message, bool important)
    {
        message.__encode(ref buffer, 0);
        return true;
    }
}
