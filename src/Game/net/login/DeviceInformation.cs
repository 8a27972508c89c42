using Engine.Platform;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The device description the game core puts in the device map of the avatar attach: the best values this machine
/// gives through <see cref="SystemInfo"/> (graphics texts only when a window exists), "Unknown" where it gives none,
/// and the install's random identifier (<see cref="DeviceIdentity"/>). The network client installs it as
/// <see cref="GameRunTime.DeviceInfo"/>. Main thread.
/// </summary>
public sealed class DeviceInformation : IDeviceInfoSource
{
    public float BatteryLevel => SystemInfo.BatteryLevel;

    public string BatteryStatus => SystemInfo.BatteryStatus;

    public string DeviceModel => SystemInfo.DeviceModel;

    public string DeviceName => SystemInfo.DeviceName;

    public string DeviceType => SystemInfo.DeviceType;

    public string GraphicsDeviceName => SystemInfo.GraphicsDevice.Name;

    public string GraphicsDeviceType => SystemInfo.GraphicsDevice.DeviceType;

    public string GraphicsDeviceVendor => SystemInfo.GraphicsDevice.Vendor;

    public string GraphicsDeviceVersion => SystemInfo.GraphicsDevice.Version;

    public int GraphicsMemorySize => SystemInfo.GraphicsDevice.MemoryMegabytes;

    public string OperatingSystem => SystemInfo.OperatingSystem;

    public string OperatingSystemFamily => SystemInfo.OperatingSystemFamily;

    public int ProcessorCount => SystemInfo.ProcessorCount;

    public int ProcessorFrequency => SystemInfo.ProcessorFrequency;

    public string ProcessorType => SystemInfo.ProcessorType;

    public int SystemMemorySize => SystemInfo.SystemMemorySize;

    /// <summary>No head-mounted display layer exists on this platform.</summary>
    public string HeadsetModel => SystemInfo.Unknown;

    public string DeviceUniqueIdentifier => DeviceIdentity.Get();
}
