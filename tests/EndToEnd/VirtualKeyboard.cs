using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Presses keys of a virtual display's keyboard through the X server's test extension (XTest), as a player's
/// keyboard would: the window with the focus reads them like any other. A test calls
/// <see cref="VirtualPointer.SkipUnlessAvailable"/> first (the same library).
/// </summary>
internal static partial class VirtualKeyboard
{
    /// <summary>The X key symbol of the letter E.</summary>
    public const ulong KeyE = 0x65;

    /// <summary>
    /// Taps the key: pressed, held long enough for a frame of the program to see it down, released, and left up as
    /// long again, so that a tap right after this one is seen as a new press.
    /// </summary>
    public static void Tap(VirtualDisplay display, ulong keySymbol)
    {
        var handle = X11.OpenDisplay(display.Name);
        Assert.True(handle != 0, "the virtual display " + display.Name + " could not be opened");
        try
        {
            var code = KeysymToKeycode(handle, keySymbol);
            Assert.True(code != 0, $"the virtual display has no key for the symbol 0x{keySymbol:x}");
            _ = FakeKey(handle, code, 1, 0);
            _ = X11.Flush(handle);
            Thread.Sleep(150);
            _ = FakeKey(handle, code, 0, 0);
            _ = X11.Sync(handle, 0);
            Thread.Sleep(150);
        }
        finally
        {
            _ = X11.CloseDisplay(handle);
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")]
    private static partial byte KeysymToKeycode(nint display, ulong keySymbol);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")]
    private static partial int FakeKey(nint display, uint keyCode, int isPress, ulong delay);
}
