using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

internal static partial class VirtualPointer
{
    /// <summary>
    /// Puts the pointer at a point of the screen (root coordinates, pixels from the top-left corner), at once, as a
    /// mouse moved there would: the window under it sees the motion.
    /// </summary>
    public static void MoveTo(VirtualDisplay display, int x, int y)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            // -1: the screen the pointer is on, the display's only one.
            _ = FakeMotion(handle, -1, x, y, 0);
            _ = X11.Sync(handle, 0);
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    /// <summary>Puts the pointer at a point of the named window (pixels from the window's top-left corner).</summary>
    public static void MoveTo(VirtualDisplay display, string windowName, int x, int y)
    {
        var (originX, originY) = Origin(display, windowName);
        MoveTo(display, originX + x, originY + y);
    }

    /// <summary>
    /// Moves the pointer from one point of the named window to another in steps about <paramref name="step"/> pixels
    /// apart, <paramref name="pause"/> milliseconds apart, so that a program running frames sees it travel (a drag
    /// while a button is held).
    /// </summary>
    public static void Glide(VirtualDisplay display, string windowName, (int X, int Y) from, (int X, int Y) to, int step = 10, int pause = 30)
    {
        var (originX, originY) = Origin(display, windowName);
        var steps = Math.Max(1, (int)Math.Ceiling(Math.Max(Math.Abs(to.X - from.X), Math.Abs(to.Y - from.Y)) / (double)Math.Max(1, step)));
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(display, originX + from.X + ((to.X - from.X) * i / steps), originY + from.Y + ((to.Y - from.Y) * i / steps));
            Thread.Sleep(pause);
        }
    }

    /// <summary>Moves the pointer to a point of the named window and clicks the button there (see <see cref="Click"/>).</summary>
    public static void ClickAt(VirtualDisplay display, string windowName, int x, int y, uint button = LeftButton)
    {
        MoveTo(display, windowName, x, y);

        // Let a frame see the pointer arrive before the press, as a hand's click follows its move.
        Thread.Sleep(100);
        Click(display, button);
    }

    /// <summary>Presses a mouse button and leaves it down (a drag's start); <see cref="Release"/> lets it go.</summary>
    public static void Press(VirtualDisplay display, uint button = LeftButton) => SetButton(display, button, down: true);

    /// <summary>Lets a mouse button go.</summary>
    public static void Release(VirtualDisplay display, uint button = LeftButton) => SetButton(display, button, down: false);

    private static (int X, int Y) Origin(VirtualDisplay display, string windowName)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            return X11.WindowOrigin(handle, windowName);
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    private static void SetButton(VirtualDisplay display, uint button, bool down)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            _ = FakeButton(handle, button, down ? 1 : 0, 0);
            _ = X11.Sync(handle, 0);
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")]
    private static partial int FakeMotion(nint display, int screen, int x, int y, ulong delay);
}
