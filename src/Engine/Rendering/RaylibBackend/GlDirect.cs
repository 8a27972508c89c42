using System.Runtime.InteropServices;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The few OpenGL entry points Raylib's layer does not offer, taken straight from the system's OpenGL library
/// (they are OpenGL 1.1 functions, which it exports itself) and called on the window's current context: the
/// driver's strings, switching a capability on and off, drawing points, and copying the screen into a texture. A function the library does not
/// export is left out (its calls do nothing); <see cref="HasPoints"/> tells whether points can be drawn and
/// <see cref="HasTextureCopy"/> whether the screen can be copied into a texture.
/// Main thread, with the window open.
/// </summary>
internal static unsafe class GlDirect
{
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;
    public const uint ProgramPointSize = 0x8642;
    private const uint Points = 0x0000;
    private const uint Texture2D = 0x0DE1;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;
    private const uint ColorBufferBit = 0x4000;

    private static readonly delegate* unmanaged<uint, byte*> GetStringFunction;
    private static readonly delegate* unmanaged<uint, void> EnableFunction;
    private static readonly delegate* unmanaged<uint, void> DisableFunction;
    private static readonly delegate* unmanaged<uint, int, int, void> DrawArraysFunction;
    private static readonly delegate* unmanaged<float, float, float, float, void> ClearColorFunction;
    private static readonly delegate* unmanaged<uint, void> ClearFunction;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage2DFunction;

    static GlDirect()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }

            GetStringFunction = (delegate* unmanaged<uint, byte*>)Find(library, "glGetString");
            EnableFunction = (delegate* unmanaged<uint, void>)Find(library, "glEnable");
            DisableFunction = (delegate* unmanaged<uint, void>)Find(library, "glDisable");
            DrawArraysFunction = (delegate* unmanaged<uint, int, int, void>)Find(library, "glDrawArrays");
            ClearColorFunction = (delegate* unmanaged<float, float, float, float, void>)Find(library, "glClearColor");
            ClearFunction = (delegate* unmanaged<uint, void>)Find(library, "glClear");
            CopyTexSubImage2DFunction = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Find(library, "glCopyTexSubImage2D");
            return;
        }
    }

    /// <summary>Whether the screen's contents can be copied into a bound texture (<see cref="CopyScreenToTexture"/>).</summary>
    public static bool HasTextureCopy => CopyTexSubImage2DFunction != null;

    /// <summary>
    /// Copies the screen's rectangle at (x, y) from the lower left corner, of the given size, into the same place of
    /// the texture bound to the active unit's 2D target: a depth texture takes the screen's depth.
    /// </summary>
    public static void CopyScreenToTexture(int x, int y, int width, int height)
    {
        if (CopyTexSubImage2DFunction != null)
        {
            CopyTexSubImage2DFunction(Texture2D, 0, x, y, x, y, width, height);
        }
    }

    /// <summary>Whether points can be drawn: both the switch for shader-set point sizes and the draw exist.</summary>
    public static bool HasPoints => EnableFunction != null && DisableFunction != null && DrawArraysFunction != null;

    /// <summary>A driver string, or none when the library or the string is missing.</summary>
    public static string? GetString(uint name) =>
        GetStringFunction == null ? null : Marshal.PtrToStringUTF8((nint)GetStringFunction(name));

    public static void Enable(uint capability)
    {
        if (EnableFunction != null)
        {
            EnableFunction(capability);
        }
    }

    public static void Disable(uint capability)
    {
        if (DisableFunction != null)
        {
            DisableFunction(capability);
        }
    }

    /// <summary>Draws <paramref name="count"/> points from the bound vertex array, from vertex <paramref name="first"/>.</summary>
    public static void DrawPoints(int first, int count)
    {
        if (DrawArraysFunction != null)
        {
            DrawArraysFunction(Points, first, count);
        }
    }

    /// <summary>
    /// Clears colour, depth and stencil together; answers false when the library lacks the calls. Clearing depth
    /// without stencil makes a software rasteriser keep the stencil bits of a packed depth-stencil buffer, a read,
    /// a mask and a write per pixel, where clearing both is a plain fill.
    /// </summary>
    public static bool ClearAll(float red, float green, float blue, float alpha)
    {
        if (ClearColorFunction == null || ClearFunction == null)
        {
            return false;
        }

        ClearColorFunction(red, green, blue, alpha);
        ClearFunction(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        return true;
    }

    private static void* Find(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var export) ? (void*)export : null;
}
