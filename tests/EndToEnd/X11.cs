using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The few calls of the X client library (libX11) the window tests share: opening a virtual display, its root
/// window and the windows below it, flushing and syncing requests, freeing what the library handed out. Windows
/// are X's 64-bit ids on 64-bit systems.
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
}
