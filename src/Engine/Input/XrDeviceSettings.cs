namespace Engine.Input;

/// <summary>
/// The headset device the platform runs, as the desktop stands in for it: the loaded device's name
/// (<see cref="NoDevice"/> while none is: the mouse-and-keyboard rig stand-in is no device), a request to load a
/// device by name, which takes effect at the next input poll as a platform's does a frame later, whether headset
/// rendering is on, and whether the main camera follows the headset's tracking by itself. The desktop draws nothing
/// differently for these; the values are kept for the game to read and set. Main thread.
/// </summary>
public sealed class XrDeviceSettings
{
    /// <summary>The name of no device.</summary>
    public const string NoDevice = "None";

    private string? pending;

    internal XrDeviceSettings()
    {
    }

    /// <summary>The device loaded now.</summary>
    public string LoadedDeviceName { get; private set; } = NoDevice;

    /// <summary>Whether headset rendering is on.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether the main camera takes the headset's tracked pose by itself; on by default.</summary>
    public bool TracksMainCamera { get; set; } = true;

    /// <summary>Asks for a device (<see cref="NoDevice"/> or empty for none); it is loaded at the next input poll.</summary>
    public void LoadDeviceByName(string deviceName) => pending = string.IsNullOrEmpty(deviceName) ? NoDevice : deviceName;

    internal void Update()
    {
        if (pending is { } name)
        {
            pending = null;
            LoadedDeviceName = name;
        }
    }
}
