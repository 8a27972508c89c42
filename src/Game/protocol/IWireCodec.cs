namespace Quillfrost.Protocol;

/// <summary>
/// The field codec of every generated class: the seam through which records, arrays and maps write and read one
/// another inline. Callers outside the protocol use <see cref="IProtoObject"/>.
/// </summary>
public interface IWireCodec
{
    void Write(ref ProtoWriter w);

    /// <summary>Reads the object's fields; false when the body is malformed, the reason then held by the reader.</summary>
    bool Read(ref ProtoReader r);
}
