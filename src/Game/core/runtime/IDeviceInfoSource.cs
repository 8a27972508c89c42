namespace Quillfrost.Core;

/// <summary>
/// What this machine tells about itself, for the device map the client sends at login. The network client supplies
/// the implementation (<see cref="GameRunTime.DeviceInfo"/>); a value the machine does not give reads as "Unknown"
/// (or 0). The unique identifier is the login's secret: it is never logged. Main thread only.
/// </summary>
public interface IDeviceInfoSource
{
    /// <summary>Battery level from 0 to 1; negative when unknown.</summary>
    float BatteryLevel { get; }

    string BatteryStatus { get; }

    string DeviceModel { get; }

    string DeviceName { get; }

    string DeviceType { get; }

    string GraphicsDeviceName { get; }

    string GraphicsDeviceType { get; }

    string GraphicsDeviceVendor { get; }

    string GraphicsDeviceVersion { get; }

    /// <summary>Graphics memory in MB.</summary>
    int GraphicsMemorySize { get; }

    string OperatingSystem { get; }

    string OperatingSystemFamily { get; }

    int ProcessorCount { get; }

    /// <summary>Processor frequency in MHz.</summary>
    int ProcessorFrequency { get; }

    string ProcessorType { get; }

    /// <summary>System memory in MB.</summary>
    int SystemMemorySize { get; }

    /// <summary>The head-mounted display's model name.</summary>
    string HeadsetModel { get; }

    /// <summary>The device's unique identifier: the login's account and password. Never logged.</summary>
    string DeviceUniqueIdentifier { get; }
}
