using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// One block of a prop's data variables: an integer array with the wire form of the protocol's <see cref="ArrayInt"/>
/// (a 32-bit count, then the values). The generated <see cref="ArrayInt"/> is sealed, so this array stands beside it
/// on the same base and <see cref="DataAccess"/> serves both. Main thread.
/// </summary>
public sealed class NetArrayInt : ProtoNumberArray<int>, IProtoRecord<NetArrayInt>
{
    public void Copy(NetArrayInt source) => CopyFrom(source);

    /// <summary>Takes the values of a protocol array.</summary>
    public void Copy(ArrayInt source) => CopyFrom(source);
}
