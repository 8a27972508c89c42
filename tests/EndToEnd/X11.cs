using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The few calls of the X client library (libX11) the window tests share: opening a virtual display, its root
/// window and the windows below it, a window by its name and where it lies on the screen, flushing and syncing
/// requests, freeing what the library handed out. Windows are X's 64-bit ids on 64-bit systems.
/// </summary>
internal static partial class X11
{
    private const string Library = "libX11.so.6";

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint OpenDisplay(string name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    public static partial int CloseDisplay(nint display);

    [LibraryImport(Library, EntryPoint = "XDefaultRootWindow")]
    public static partial ulong DefaultRootWindow(nint display);

    [LibraryImport(Library, EntryPoint = "XQueryTree")]
    public static partial int QueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport(Library, EntryPoint = "XFlush")]
    public static partial int Flush(nint display);

    [LibraryImport(Library, EntryPoint = "XSync")]
    public static partial int Sync(nint display, int discard);

    [LibraryImport(Library, EntryPoint = "XFree")]
    public static partial int Free(nint data);

    [LibraryImport(Library, EntryPoint = "XFetchName")]
    public static partial int FetchName(nint display, ulong window, out nint name);

    [LibraryImport(Library, EntryPoint = "XTranslateCoordinates")]
    public static partial int TranslateCoordinates(nint display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);

    /// <summary>The window named <paramref name="name"/> at or below <paramref name="window"/>, depth first; 0 when there is none.</summary>
    public static ulong FindWindow(nint display, ulong window, string name)
    {
        if (FetchName(display, window, out var text) != 0 && text != 0)
        {
            var found = Marshal.PtrToStringUTF8(text) == name;
            _ = Free(text);
            if (found)
            {
                return window;
            }
        }

        if (QueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var match = FindWindow(display, (ulong)Marshal.ReadInt64(children, i * sizeof(long)), name);
                if (match != 0)
                {
                    return match;
                }
            }

            return 0;
        }
        finally
        {
            _ = Free(children);
        }
    }

    /// <summary>Where the top-left corner of the named window lies on the screen (root coordinates); fails the test without such a window.</summary>
    public static (int X, int Y) WindowOrigin(nint display, string windowName)
    {
        var root = DefaultRootWindow(display);
        var window = FindWindow(display, root, windowName);
        Assert.True(window != 0, $"no window named '{windowName}' on the display");
        Assert.True(TranslateCoordinates(display, window, root, 0, 0, out var x, out var y, out _) != 0, $"the window '{windowName}' is not on the root's screen");
        return (x, y);
    }
}
