namespace Engine.Rendering.RaylibBackend;

public sealed partial class RaylibRenderBackend
{
    private GraphicsDeviceInfo? graphicsDevice;

    /// <summary>
    /// The OpenGL driver's vendor, renderer and version strings, read once from the window's context; a string the
    /// driver does not give reads as "Unknown". The memory size is not part of the core interface and reads as 0.
    /// </summary>
    public override GraphicsDeviceInfo GraphicsDevice => graphicsDevice ??= new GraphicsDeviceInfo(
        GlText(GlDirect.Renderer), "OpenGLCore", GlText(GlDirect.Vendor), GlText(GlDirect.Version), 0);

    private static string GlText(uint name) => GlDirect.GetString(name) is { Length: > 0 } text && !string.IsNullOrWhiteSpace(text)
        ? text
        : GraphicsDeviceInfo.UnknownText;
}
