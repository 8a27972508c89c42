using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Presses a key in a window of an X display, as a keyboard would: a key-press event sent to the window, held,
/// then the release. The display has no input extension to fake devices, and the window reads sent events alike.
/// </summary>
internal static partial class XKeys
{
    public const ulong F3 = 0xFFC0;
    public const ulong W = 0x0077;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const long KeyPressMask = 1;
    private const long KeyReleaseMask = 2;

    public static void Press(string displayName, string windowName, ulong keysym, TimeSpan hold)
    {
        var display = X11.OpenDisplay(displayName);
        Assert.True(display != 0, "the display " + displayName + " could not be opened");
        try
        {
            var root = X11.DefaultRootWindow(display);
            var window = Find(display, root, windowName);
            Assert.True(window != 0, $"no window named '{windowName}' on {displayName}");
            var keycode = XKeysymToKeycode(display, keysym);
            Send(display, root, window, keycode, KeyPress, KeyPressMask, 1);
            Thread.Sleep(hold);
            Send(display, root, window, keycode, KeyRelease, KeyReleaseMask, 2 + (ulong)hold.TotalMilliseconds);
        }
        finally
        {
            _ = X11.CloseDisplay(display);
        }
    }

    private static void Send(nint display, ulong root, ulong window, byte keycode, int type, long mask, ulong time)
    {
        var e = new KeyEvent
        {
            Type = type,
            SendEvent = 1,
            Display = display,
            Window = window,
            Root = root,
            Time = time,
            Keycode = keycode,
            SameScreen = 1,
        };
        Assert.True(XSendEvent(display, window, 0, mask, ref e) != 0, "the key event was not sent");
        _ = X11.Flush(display);
    }

    private static ulong Find(nint display, ulong window, string name)
    {
        if (XFetchName(display, window, out var text) != 0 && text != 0)
        {
            var found = Marshal.PtrToStringUTF8(text) == name;
            _ = X11.Free(text);
            if (found)
            {
                return window;
            }
        }

        if (X11.QueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var match = Find(display, (ulong)Marshal.ReadInt64(children, i * sizeof(long)), name);
                if (match != 0)
                {
                    return match;
                }
            }

            return 0;
        }
        finally
        {
            _ = X11.Free(children);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, ulong window, out nint name);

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
