using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

internal static partial class VirtualPointer
{
    /// <summary>The X button number of the left mouse button.</summary>
    public const uint LeftButton = 1;

    /// <summary>
    /// Clicks a mouse button of the virtual display: pressed, held long enough for a frame of the program to see it
    /// down, released, and left up as long again, so that a click right after this one is seen as a new press.
    /// </summary>
    public static void Click(VirtualDisplay display, uint button = LeftButton)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            _ = FakeButton(handle, button, 1, 0);
            _ = X11.Flush(handle);
            Thread.Sleep(150);
            _ = FakeButton(handle, button, 0, 0);
            _ = X11.Sync(handle, 0);
            Thread.Sleep(150);
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")]
    private static partial int FakeButton(nint display, uint button, int isPress, ulong delay);
}
