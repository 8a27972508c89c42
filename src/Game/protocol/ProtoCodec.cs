using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.Protocol;

/// <summary>The encoder forms and decoders that every generated class shares, written once over its field codec.</summary>
internal static class ProtoCodec
{
    public static List<byte> EncodeList<T>(T obj)
        where T : IWireCodec
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(256);
        try
        {
            var w = new ProtoWriter(scratch, 0, refuseRotations: true);
            obj.Write(ref w);
            var list = new List<byte>(w.Position);
            list.AddRange(w.Buffer.AsSpan(0, w.Position));
            return list;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public static int Encode<T>(T obj, [NotNull] ref byte[]? buffer, int offset)
        where T : IWireCodec
    {
        var w = new ProtoWriter(buffer, offset);
        obj.Write(ref w);
        buffer = w.Buffer;
        return w.Position - offset;
    }

    public static int EncodeBlob<T>(T obj, ArrayBuffer blob)
        where T : IWireCodec
    {
        ArgumentNullException.ThrowIfNull(blob);

        // The bytes go straight behind the blob's content; its count moves only once the whole record is written,
        // so a refused rotation leaves the blob as it was.
        var w = blob.BeginAppend();
        int start = w.Position;
        obj.Write(ref w);
        blob.EndAppend(w.Buffer, w.Position);
        return w.Position - start;
    }

    public static int Decode<T>(ref T obj, byte[] data, ref int pos, int end)
        where T : IWireCodec
    {
        if (!TryDecode(ref obj, data, ref pos, end, out ProtoDecodeError error))
        {
            throw new ProtoDecodeException(error);
        }

        return pos;
    }

    public static bool TryDecode<T>(ref T obj, byte[] data, ref int pos, int end, out ProtoDecodeError error)
        where T : IWireCodec
    {
        var r = new ProtoReader(data, pos, end);
        if (!obj.Read(ref r))
        {
            error = r.Error;
            return false;
        }

        error = default;
        pos = r.Position;
        return true;
    }

    /// <summary>Clears a nested part in place, making it first if it is missing.</summary>
    public static void ClearNested<T>(ref T target)
        where T : class, IProtoRecord<T>, new()
    {
        if (target is null)
        {
            target = new T();
        }
        else
        {
            target.Clear();
        }
    }

    /// <summary>Copies a nested part into the target's own instance; a missing source copies as empty.</summary>
    public static void CopyNested<T>(ref T target, T? source)
        where T : class, IProtoRecord<T>, new()
    {
        target ??= new T();
        if (source is null)
        {
            target.Clear();
        }
        else
        {
            target.Copy(source);
        }
    }
}
