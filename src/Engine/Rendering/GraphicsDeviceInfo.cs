namespace Engine.Rendering;

/// <summary>
/// What the drawing device tells about itself: its name, the kind of graphics interface, its vendor, its version
/// text and its memory in megabytes. A value the device does not give reads as "Unknown" (memory 0). Immutable.
/// </summary>
public sealed record GraphicsDeviceInfo(string Name, string DeviceType, string Vendor, string Version, int MemoryMegabytes)
{
    public const string UnknownText = "Unknown";

    /// <summary>No drawing device (headless): every text "Unknown", memory 0.</summary>
    public static GraphicsDeviceInfo Unknown { get; } = new(UnknownText, UnknownText, UnknownText, UnknownText, 0);
}
