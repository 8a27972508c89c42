using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Pictures taken of a running program's window from outside it, while it runs: the virtual display's server holds
/// what the window shows (the software renderer puts each finished frame there), so the test can read it at the
/// moments it chooses and the program needs no switch of its own for that. The window is the display's largest
/// mapped top-level window (the program's only one). A picture can be saved as PNG, for the test's reader to look at.
/// </summary>
internal sealed partial class Screenshot
{
    private const int ZPixmap = 2;
    private const int IsViewable = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    /// <summary>Reads what the program's window shows now.</summary>
    public static unsafe Screenshot Grab(VirtualDisplay display)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            var (window, width, height) = ProgramWindow(handle);
            Assert.True(window != 0, "the virtual display " + display.Name + " shows no window");
            var image = XGetImage(handle, window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            Assert.True(image != 0, $"the window's picture ({width}x{height}) could not be read");
            try
            {
                var pixels = new (byte, byte, byte)[width, height];
                for (int y = 0; y < height; y++)
                {
                    for (int x = 0; x < width; x++)
                    {
                        // A 24-bit display keeps red, green and blue in the pixel's bits 16-23, 8-15 and 0-7.
                        var pixel = XGetPixel(image, x, y);
                        pixels[x, y] = ((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
                    }
                }

                return new Screenshot(width, height, pixels);
            }
            finally
            {
                _ = XDestroyImage(image);
            }
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    /// <summary>
    /// Reads the window again and again, <paramref name="pause"/> apart, until a picture <paramref name="shows"/>
    /// what is waited for or <paramref name="timeout"/> has passed: the last picture read, and whether it showed it.
    /// </summary>
    public static (Screenshot Picture, bool Shown) GrabUntil(VirtualDisplay display, Func<Screenshot, bool> shows, TimeSpan timeout, TimeSpan pause)
    {
        ArgumentNullException.ThrowIfNull(shows);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var picture = Grab(display);
            if (shows(picture))
            {
                return (picture, true);
            }

            if (waited.Elapsed >= timeout)
            {
                return (picture, false);
            }

            Thread.Sleep(pause);
        }
    }

    /// <summary>Writes the picture as a PNG image at <paramref name="path"/>.</summary>
    public unsafe void Save(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.GenImageColor(Width, Height, Color.Black);
        try
        {
            var data = (byte*)image.Data;
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    var (r, g, b) = pixels[x, y];
                    var at = data + (((y * Width) + x) * 4);
                    at[0] = r;
                    at[1] = g;
                    at[2] = b;
                    at[3] = 255;
                }
            }

            Assert.True(Raylib.ExportImage(image, path), "the picture could not be written to " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Keeps the picture as NAME.png in the folder QUILLFROST_SCREENSHOTS names, for a look, and says where on the
    /// test's output; nothing when it names none.
    /// </summary>
    public void Keep(string name, Xunit.Abstractions.ITestOutputHelper output)
    {
        if (Environment.GetEnvironmentVariable("QUILLFROST_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name + ".png");
            Save(path);
            output.WriteLine("picture: " + path);
        }
    }

    /// <summary>The largest viewable child of the root window, with its size; none when nothing is shown.</summary>
    private static unsafe (ulong Window, int Width, int Height) ProgramWindow(nint handle)
    {
        var root = X11.DefaultRootWindow(handle);
        if (X11.QueryTree(handle, root, out _, out _, out var children, out var count) == 0)
        {
            return (0, 0, 0);
        }

        try
        {
            (ulong Window, int Width, int Height) best = (0, 0, 0);
            var attributes = stackalloc byte[WindowAttributesSize];
            for (int i = 0; i < count; i++)
            {
                var child = ((ulong*)children)[i];
                if (XGetWindowAttributes(handle, child, attributes) == 0)
                {
                    continue;
                }

                // XWindowAttributes begins x, y, width, height (ints); its map state lies at byte 92 on 64-bit systems.
                int width = ((int*)attributes)[2];
                int height = ((int*)attributes)[3];
                int mapState = *(int*)(attributes + 92);
                if (mapState == IsViewable && width * height > best.Width * best.Height)
                {
                    best = (child, width, height);
                }
            }

            return best;
        }
        finally
        {
            if (children != 0)
            {
                _ = X11.Free(children);
            }
        }
    }

    /// <summary>Room for XWindowAttributes (136 bytes on 64-bit systems), with some to spare.</summary>
    private const int WindowAttributesSize = 256;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetWindowAttributes(nint display, ulong window, byte* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);
}
