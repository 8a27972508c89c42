using System.Runtime.InteropServices;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// Copies the bytes to the start of <see cref="tempBuffer"/> and answers that buffer itself (always 2048 bytes;
    /// bytes past the copy keep earlier contents). Valid until the next call. More than 2048 bytes are refused with
    /// <see cref="ArgumentOutOfRangeException"/> and nothing is written. Allocates nothing. Main thread.
    /// </summary>
    public static byte[] GetInternalArray(List<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GetInternalArray(CollectionsMarshal.AsSpan(bytes));
    }

    /// <summary>The same for a received blob's content (its first <c>Count</c> bytes).</summary>
    public static byte[] GetInternalArray(ArrayBuffer blob)
    {
        ArgumentNullException.ThrowIfNull(blob);
        return GetInternalArray(blob.Buffer.AsSpan(0, blob.Count));
    }

    /// <inheritdoc cref="GetInternalArray(List{byte})"/>
    public static byte[] GetInternalArray(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > tempBuffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(bytes), bytes.Length, $"A blob of more than {TempBufferSize} bytes does not fit the shared decode buffer.");
        }

        bytes.CopyTo(tempBuffer);
        return tempBuffer;
    }
}
