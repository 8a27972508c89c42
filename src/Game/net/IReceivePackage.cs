using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// A receiver of a connection's messages (the proxy, then the networked-object registry). Called on the main thread
/// from inside the connection's receive pump; the message object is reused for the next message of its number, so a
/// receiver copies what it keeps.
/// </summary>
public interface IReceivePackage
{
    void OnPackage(IProtoObject message);
}
