using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Platform;

/// <summary>
/// What this machine tells about itself: operating system, processors, memory, battery, the machine's model and
/// name, and the drawing device of the current loop. Each value is the best this machine gives, and "Unknown"
/// (numbers 0, the battery level −1) where it gives none; nothing here identifies the machine beyond what its owner
/// named it. Values are read on each call except the processor and model texts, which are read once. Any thread,
/// except <see cref="GraphicsDevice"/>, which asks the current loop's renderer on its main thread.
/// </summary>
public static class SystemInfo
{
    public const string Unknown = GraphicsDeviceInfo.UnknownText;

    private static readonly Lazy<(string Type, int Frequency)> Processor = new(ReadProcessor);
    private static readonly Lazy<string> Model = new(() => ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? Unknown);

    /// <summary>The operating system's own description, such as "Ubuntu 24.04.1 LTS" or "Microsoft Windows 10.0.19045".</summary>
    public static string OperatingSystem => Known(RuntimeInformation.OSDescription);

    /// <summary>The operating system's family: "Linux", "Windows", "MacOSX" or "Other".</summary>
    public static string OperatingSystemFamily =>
        System.OperatingSystem.IsLinux() ? "Linux"
        : System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "MacOSX"
        : "Other";

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's model name where the system tells it, else its architecture.</summary>
    public static string ProcessorType => Processor.Value.Type;

    /// <summary>The processor's clock in megahertz; 0 where the system does not tell it.</summary>
    public static int ProcessorFrequency => Processor.Value.Frequency;

    /// <summary>The memory the process may use, in megabytes (the machine's, or its container's limit).</summary>
    public static int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The machine's model as its firmware names it.</summary>
    public static string DeviceModel => Model.Value;

    /// <summary>The name the owner gave the machine.</summary>
    public static string DeviceName => Known(Environment.MachineName);

    /// <summary>The kind of device: this program runs on desktop machines.</summary>
    public static string DeviceType => "Desktop";

    /// <summary>The battery's charge from 0 to 1; −1 without a battery or where the system does not tell it.</summary>
    public static float BatteryLevel
    {
        get
        {
            var text = ReadFirstLine("/sys/class/power_supply/BAT0/capacity");
            return text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent)
                ? Math.Clamp(percent / 100f, 0f, 1f)
                : -1f;
        }
    }

    /// <summary>"Charging", "Discharging", "NotCharging", "Full" or "Unknown".</summary>
    public static string BatteryStatus => ReadFirstLine("/sys/class/power_supply/BAT0/status") switch
    {
        "Charging" => "Charging",
        "Discharging" => "Discharging",
        "Not charging" => "NotCharging",
        "Full" => "Full",
        _ => Unknown,
    };

    /// <summary>The current loop's drawing device; <see cref="GraphicsDeviceInfo.Unknown"/> without a window. Main thread.</summary>
    public static GraphicsDeviceInfo GraphicsDevice =>
        EngineLoop.Current.Renderer is RenderBackend backend ? backend.GraphicsDevice : GraphicsDeviceInfo.Unknown;

    private static (string Type, int Frequency) ReadProcessor()
    {
        string type = RuntimeInformation.ProcessArchitecture.ToString();
        int frequency = 0;
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    var (key, value) = Split(line);
                    if (key == "model name" && value.Length > 0 && type == RuntimeInformation.ProcessArchitecture.ToString())
                    {
                        type = value;
                    }
                    else if (key == "cpu MHz" && frequency == 0 && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
                    {
                        frequency = (int)Math.Round(mhz);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The description stays with what is known.
        }

        return (type, frequency);
    }

    private static (string Key, string Value) Split(string line)
    {
        var colon = line.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? (line.Trim(), "") : (line[..colon].Trim(), line[(colon + 1)..].Trim());
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Known(string? text) => string.IsNullOrWhiteSpace(text) ? Unknown : text;
}
