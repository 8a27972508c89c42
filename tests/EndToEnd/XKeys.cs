using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Presses keys in a window of an X display, as a keyboard would: a key-press event sent to the window, held, then
/// the release (the window reads sent events as it reads the keyboard's). <see cref="Type"/> types text a character
/// at a time, with Shift held for capitals, so the window's text input sees the characters. Events carry
/// increasing times, which the window library needs to take a key pressed again as a new press.
/// </summary>
internal static partial class XKeys
{
    public const ulong F1 = 0xFFBE;
    public const ulong F3 = 0xFFC0;
    public const ulong Escape = 0xFF1B;
    public const ulong R = 0x0072;
    public const ulong S = 0x0073;
    public const ulong W = 0x0077;
    public const ulong BackSpace = 0xFF08;
    public const ulong Return = 0xFF0D;

    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const long KeyPressMask = 1;
    private const long KeyReleaseMask = 2;
    private const uint ShiftMask = 1;

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static ulong lastTime;

    /// <summary>Presses the key (an X key symbol) in the named window, holds it for <paramref name="hold"/>, and lets it go.</summary>
    public static void Press(string displayName, string windowName, ulong keysym, TimeSpan hold) =>
        WithWindow(displayName, windowName, (display, root, window) => Stroke(display, root, window, keysym, 0, hold));

    /// <summary>
    /// Types the text in the named window: letters, digits and the space, one key stroke each, held
    /// <paramref name="holdMilliseconds"/> and as long apart.
    /// </summary>
    public static void Type(string displayName, string windowName, string text, int holdMilliseconds = 80) =>
        WithWindow(displayName, windowName, (display, root, window) =>
        {
            foreach (var character in text)
            {
                Assert.True(char.IsAsciiLetterOrDigit(character) || character == ' ', $"'{character}' has no key stroke here");

                // Latin-1 key symbols are the characters' codes; a capital is its small letter's key with Shift.
                var keysym = (ulong)char.ToLowerInvariant(character);
                Stroke(display, root, window, keysym, char.IsAsciiLetterUpper(character) ? ShiftMask : 0, TimeSpan.FromMilliseconds(holdMilliseconds));
                Thread.Sleep(holdMilliseconds);
            }
        });

    private static void WithWindow(string displayName, string windowName, Action<nint, ulong, ulong> act)
    {
        var display = X11.OpenDisplay(displayName);
        Assert.True(display != 0, "the display " + displayName + " could not be opened");
        try
        {
            var root = X11.DefaultRootWindow(display);
            var window = X11.FindWindow(display, root, windowName);
            Assert.True(window != 0, $"no window named '{windowName}' on {displayName}");
            act(display, root, window);
        }
        finally
        {
            _ = X11.CloseDisplay(display);
        }
    }

    private static void Stroke(nint display, ulong root, ulong window, ulong keysym, uint state, TimeSpan hold)
    {
        var keycode = XKeysymToKeycode(display, keysym);
        Assert.True(keycode != 0, $"no key on the display's keyboard gives the key symbol 0x{keysym:X}");
        Send(display, root, window, keycode, state, KeyPress, KeyPressMask);
        Thread.Sleep(hold);
        Send(display, root, window, keycode, state, KeyRelease, KeyReleaseMask);
    }

    private static void Send(nint display, ulong root, ulong window, byte keycode, uint state, int type, long mask)
    {
        var e = new KeyEvent
        {
            Type = type,
            SendEvent = 1,
            Display = display,
            Window = window,
            Root = root,
            Time = NextTime(),
            State = state,
            Keycode = keycode,
            SameScreen = 1,
        };
        Assert.True(XSendEvent(display, window, 0, mask, ref e) != 0, "the key event was not sent");
        _ = X11.Flush(display);
    }

    /// <summary>Milliseconds since the first event, never the same twice and never zero.</summary>
    private static ulong NextTime()
    {
        var now = (ulong)Clock.ElapsedMilliseconds + 1;
        lastTime = Math.Max(now, lastTime + 1);
        return lastTime;
    }

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, ref KeyEvent e);

    /// <summary>X's key event inside its 192-byte event union (64-bit layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct KeyEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong Root;
        [FieldOffset(48)] public ulong Subwindow;
        [FieldOffset(56)] public ulong Time;
        [FieldOffset(64)] public int X;
        [FieldOffset(68)] public int Y;
        [FieldOffset(72)] public int XRoot;
        [FieldOffset(76)] public int YRoot;
        [FieldOffset(80)] public uint State;
        [FieldOffset(84)] public uint Keycode;
        [FieldOffset(88)] public int SameScreen;
    }
}
