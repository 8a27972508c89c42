using System.Runtime.InteropServices;

namespace Engine;

public sealed unsafe partial class RaylibRenderBackend
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    private GraphicsDeviceInfo? graphicsDevice;

    /// <summary>
    /// The OpenGL driver's vendor, renderer and version strings, read once from the window's context; a string the
    /// driver does not give reads as "Unknown". The memory size is not part of the core interface and reads as 0.
    /// </summary>
    public override GraphicsDeviceInfo GraphicsDevice => graphicsDevice ??= ReadGraphicsDevice();

    private static GraphicsDeviceInfo ReadGraphicsDevice()
    {
        var getString = FindGlGetString();
        if (getString is null)
        {
            return GraphicsDeviceInfo.Unknown with { DeviceType = "OpenGLCore" };
        }

        return new GraphicsDeviceInfo(
            GlText(getString, GlRenderer),
            "OpenGLCore",
            GlText(getString, GlVendor),
            GlText(getString, GlVersion),
            0);
    }

    private static delegate* unmanaged<uint, byte*> FindGlGetString()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glGetString", out var export))
            {
                return (delegate* unmanaged<uint, byte*>)export;
            }
        }

        return null;
    }

    private static string GlText(delegate* unmanaged<uint, byte*> getString, uint name)
    {
        var text = Marshal.PtrToStringUTF8((nint)getString(name));
        return string.IsNullOrWhiteSpace(text) ? GraphicsDeviceInfo.UnknownText : text;
    }
}
