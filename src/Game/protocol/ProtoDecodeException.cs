namespace Quillfrost.Protocol;

/// <summary>The throwing decoders' report of a malformed body; <see cref="Error"/> says why and where.</summary>
public sealed class ProtoDecodeException : Exception
{
    public ProtoDecodeException()
    {
    }

    public ProtoDecodeException(string message)
        : base(message)
    {
    }

    public ProtoDecodeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public ProtoDecodeException(ProtoDecodeError error)
        : base(error.ToString())
    {
        Error = error;
    }

    public ProtoDecodeError Error { get; }
}
