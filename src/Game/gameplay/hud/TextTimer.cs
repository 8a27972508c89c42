using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A stopwatch text: <see cref="UpdateTime"/> shows a time given in ticks of 100 ns as minutes, seconds and
/// milliseconds ("01:23.031") below an hour, and as hours, minutes and seconds ("01:00:00") from an hour on; a time
/// below zero shows "00:00.000". The cart mode's stage timer derives from it and updates it each frame, so the
/// digits are written into <see cref="timerText"/> and shown without making a string. Shows the zero time at
/// creation. <see cref="textMesh"/> is found on the same object when not authored. Main thread.
/// </summary>
[ContentType]
public class TextTimer : Component
{
    /// <summary>One hour in ticks: from here on the hours are shown and the milliseconds are not.</summary>
    public const long OneHour = 36_000_000_000L;

    /// <summary>The text shown.</summary>
    public OverlayText? textMesh;

    /// <summary>The characters of the text shown, written in place (the longest, "hhh:mm:ss" or "mm:ss.fff", fits).</summary>
    protected readonly char[] timerText = new char[12];

    /// <summary>The time shown last, in ticks.</summary>
    public long timeSpan { get; private set; }

    /// <summary>The time from which hours are shown, in ticks: one hour.</summary>
    public long hourCap { get; private set; } = OneHour;

    /// <summary>The text shown now.</summary>
    public ReadOnlySpan<char> ShownText => timerText.AsSpan(0, shownLength);

    private int shownLength;

    /// <summary>Shows the time (ticks of 100 ns).</summary>
    public void UpdateTime(long elaspedTicks)
    {
        timeSpan = elaspedTicks;
        var ticks = Math.Max(0L, elaspedTicks);
        var totalSeconds = ticks / TimeSpan.TicksPerSecond;
        var minutes = (int)(totalSeconds / 60 % 60);
        var seconds = (int)(totalSeconds % 60);
        var length = 0;
        if (ticks < hourCap)
        {
            length = Write(minutes, 2, length);
            timerText[length++] = ':';
            length = Write(seconds, 2, length);
            timerText[length++] = '.';
            length = Write((int)(ticks / TimeSpan.TicksPerMillisecond % 1000), 3, length);
        }
        else
        {
            length = Write((int)Math.Min(totalSeconds / 3600, 999), 2, length);
            timerText[length++] = ':';
            length = Write(minutes, 2, length);
            timerText[length++] = ':';
            length = Write(seconds, 2, length);
        }

        shownLength = length;
        textMesh?.SetText(ShownText);
    }

    protected override void Awake()
    {
        textMesh ??= SceneObject.GetComponent<OverlayText>();
        UpdateTime(0);
    }

    /// <summary>Writes the value with at least the digits given (leading zeros); answers where the text now ends.</summary>
    private int Write(int value, int digits, int at)
    {
        var width = Math.Max(digits, value >= 100 ? 3 : value >= 10 ? 2 : 1);
        for (var i = width - 1; i >= 0; i--)
        {
            timerText[at + i] = (char)('0' + (value % 10));
            value /= 10;
        }

        return at + width;
    }
}
