using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Moves the pointer of a virtual display as a mouse would, through the X server's test extension (XTest): the
/// window's own input backend then reads the movement like any other. Relative moves go in small steps, under the
/// server's pointer-acceleration threshold, so that a movement arrives as sent; <see cref="MoveTo(VirtualDisplay, int, int)"/>
/// puts the pointer at a point of the screen or of a window, <see cref="ClickAt"/> clicks there, and
/// <see cref="Press"/>, <see cref="Glide"/> and <see cref="Release"/> drag. A test calls
/// <see cref="SkipUnlessAvailable"/> first: without the XTest library it is reported as skipped.
/// </summary>
internal static partial class VirtualPointer
{
    /// <summary>Pixels per step: at most the X server's default acceleration threshold (4).</summary>
    public const int Step = 4;

    private static readonly Lazy<bool> Available = new(() =>
        NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _));

    /// <summary>Ends the calling test as skipped when the X test library is missing.</summary>
    public static void SkipUnlessAvailable() => Skip.IfNot(Available.Value, "libXtst is not installed (apt-get install -y libxtst6): the pointer cannot be moved.");

    /// <summary>Moves the pointer by <paramref name="dx"/> pixels to the right, in steps, a few milliseconds apart.</summary>
    public static void MoveRight(VirtualDisplay display, int dx) => Move(display, dx, 0);

    /// <summary>
    /// Moves the pointer by <paramref name="dx"/> pixels to the right and <paramref name="dy"/> down (either may be
    /// negative), in steps of at most <see cref="Step"/> on each axis, <paramref name="pause"/> milliseconds apart.
    /// </summary>
    public static void Move(VirtualDisplay display, int dx, int dy, int pause = 30)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            // No pointer acceleration on this display: a step arrives as sent however fast the steps follow.
            _ = ChangePointerControl(handle, 1, 1, 1, 1, 1);
            int movedX = 0, movedY = 0;
            while (movedX != dx || movedY != dy)
            {
                int stepX = Math.Clamp(dx - movedX, -Step, Step);
                int stepY = Math.Clamp(dy - movedY, -Step, Step);
                _ = FakeRelativeMotion(handle, stepX, stepY, 0);
                _ = X11.Flush(handle);
                movedX += stepX;
                movedY += stepY;
                Thread.Sleep(pause);
            }

            _ = X11.Sync(handle, 0);
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XChangePointerControl")]
    private static partial int ChangePointerControl(nint display, int doAcceleration, int doThreshold, int numerator, int denominator, int threshold);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeRelativeMotionEvent")]
    private static partial int FakeRelativeMotion(nint display, int dx, int dy, ulong delay);
}
