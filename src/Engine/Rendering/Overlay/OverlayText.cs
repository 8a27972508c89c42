using Engine.Assets;

namespace Engine.Rendering.Overlay;

/// <summary>
/// A line of text in the built-in font. Its height is <see cref="FontSize"/>; its width is measured from the
/// text, so <see cref="OverlayWidget.Size"/> is not used and the anchor aligns the measured text. A text that
/// changes every frame (a counter, a stopwatch) is set with <see cref="SetText"/>, which keeps the characters in a
/// buffer of the widget and makes no string.
/// </summary>
[ContentType]
public sealed class OverlayText : OverlayWidget
{
    private int fontSize = 20;
    private string text = string.Empty;
    private char[] buffer = [];

    // The characters last set with SetText, or -1 while the text is the string.
    private int bufferLength = -1;

    /// <summary>The text shown; reading it after <see cref="SetText"/> makes the string once.</summary>
    public string Text
    {
        get
        {
            if (bufferLength >= 0)
            {
                text = new string(buffer, 0, bufferLength);
                bufferLength = -1;
            }

            return text;
        }
        set
        {
            text = value ?? string.Empty;
            bufferLength = -1;
        }
    }

    /// <summary>Height of the text in pixels, at least 1.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(1, value);
    }

    /// <summary>The text shown now, without making a string; valid until the text changes.</summary>
    internal ReadOnlySpan<char> Characters => bufferLength >= 0 ? buffer.AsSpan(0, bufferLength) : text.AsSpan();

    /// <summary>The buffer <see cref="SetText"/> writes, or none while the text is a string (the draw list reads it).</summary>
    internal char[]? Buffer => bufferLength >= 0 ? buffer : null;

    internal int BufferLength => bufferLength;

    /// <summary>
    /// Shows the characters without making a string: they are copied into the widget's own buffer, which grows
    /// to the longest text set and is then reused. Main thread, any lifecycle step.
    /// </summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (buffer.Length < characters.Length)
        {
            buffer = new char[Math.Max(characters.Length, 16)];
        }

        characters.CopyTo(buffer);
        bufferLength = characters.Length;
    }
}
