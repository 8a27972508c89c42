using System.Globalization;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>Small helpers for byte-level checks: hex text to bytes and back, and the buffer-form encoding of an object.</summary>
internal static class Wire
{
    public static byte[] Hex(string hex)
    {
        string[] parts = hex.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Select(p => byte.Parse(p, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
    }

    public static string ToHex(ReadOnlySpan<byte> bytes) =>
        string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>The object's bytes through the buffer form, the send path.</summary>
    public static byte[] Bytes(IProtoObject obj)
    {
        byte[]? buffer = null;
        int n = obj.__encode(ref buffer, 0);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>A blob holding the given bytes.</summary>
    public static ArrayBuffer Blob(params byte[] bytes)
    {
        var blob = new ArrayBuffer();
        blob.AddRange(bytes);
        return blob;
    }

    /// <summary>Decodes the whole of <paramref name="bytes"/> into the object and checks that every byte was read.</summary>
    public static T Decode<T>(T obj, byte[] bytes)
        where T : IProtoObject
    {
        int pos = 0;
        bool ok = obj.TryDecode(bytes, ref pos, bytes.Length, out ProtoDecodeError error);
        Assert.True(ok, error.ToString());
        Assert.Equal(bytes.Length, pos);
        return obj;
    }
}
