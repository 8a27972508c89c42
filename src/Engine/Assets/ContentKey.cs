using System.Text;

namespace Engine.Assets;

/// <summary>Helpers for content keys; any thread.</summary>
public static class ContentKey
{
    /// <summary>
    /// A stable 32-bit hash of a key (FNV-1a over its UTF-8 bytes): the same in every process and run, unlike
    /// <see cref="string.GetHashCode()"/>. The empty key hashes to the FNV offset basis.
    /// </summary>
    public static int Hash(string? key)
    {
        const uint offsetBasis = 2166136261;
        const uint prime = 16777619;
        var hash = offsetBasis;
        if (!string.IsNullOrEmpty(key))
        {
            Span<byte> buffer = stackalloc byte[256];
            var bytes = Encoding.UTF8.GetByteCount(key) <= buffer.Length
                ? buffer[..Encoding.UTF8.GetBytes(key, buffer)]
                : Encoding.UTF8.GetBytes(key);
            foreach (var b in bytes)
            {
                hash = (hash ^ b) * prime;
            }
        }

        return unchecked((int)hash);
    }
}
