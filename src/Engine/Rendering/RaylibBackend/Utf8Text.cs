using System.Text;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// Turns texts into zero-terminated UTF-8 for Raylib's text functions in one reused buffer, so drawing text
/// allocates nothing per frame. Main thread (render step).
/// </summary>
internal sealed class Utf8Text
{
    private byte[] buffer = new byte[256];

    /// <summary>The text's bytes with a terminating zero; valid until the next call.</summary>
    public byte[] Encode(string text) => Encode(text.AsSpan());

    /// <summary>The characters' bytes with a terminating zero; valid until the next call.</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > buffer.Length)
        {
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        return buffer;
    }
}
