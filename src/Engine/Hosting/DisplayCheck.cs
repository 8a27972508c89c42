using System.Net.Sockets;

namespace Engine.Hosting;

/// <summary>
/// Tells whether a window can be opened, before anything asks Raylib to: on Linux its window library speaks X11
/// and takes the process down when no X display answers, so the check looks at <c>DISPLAY</c> (and names
/// <c>WAYLAND_DISPLAY</c> when only that is set) and, for a local display, knocks on its socket. Other systems
/// always have a display. Any thread.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Checks this process's environment; answers the reason when no window can be opened.</summary>
    public static bool IsAvailable(out string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = string.Empty;
            return true;
        }

        return Check(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), LocalDisplayAnswers, out problem);
    }

    /// <summary>
    /// The rule itself, with the socket probe passed in: the display number of a local display (":0", "unix:1.0")
    /// is handed to the probe; a display on another host ("host:10.0", as remote logins forward) is trusted.
    /// </summary>
    public static bool Check(string? display, string? waylandDisplay, Func<int, bool> localDisplayAnswers, out string problem)
    {
        ArgumentNullException.ThrowIfNull(localDisplayAnswers);
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = string.IsNullOrWhiteSpace(waylandDisplay)
                ? "No display: DISPLAY is not set. Start the program in a desktop session or under a virtual display (xvfb-run), or run it with --headless."
                : "Only a Wayland display is set (WAYLAND_DISPLAY); the window needs X11: enable XWayland so that DISPLAY is set, or run with --headless.";
            return false;
        }

        var colon = display.LastIndexOf(':');
        var host = colon >= 0 ? display[..colon] : string.Empty;
        var rest = colon >= 0 ? display[(colon + 1)..] : string.Empty;
        var dot = rest.IndexOf('.');
        var numberText = dot >= 0 ? rest[..dot] : rest;
        if (colon < 0 || !int.TryParse(numberText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            problem = $"DISPLAY is set to '{display}', which is not a display name such as ':0'. Fix it, or run with --headless.";
            return false;
        }

        if ((host.Length == 0 || host == "unix") && !localDisplayAnswers(number))
        {
            problem = $"The display {display} does not answer (no X server listens on it). Start one, or run with --headless.";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>Whether an X server accepts a connection on the local display's socket (file or abstract name).</summary>
    private static bool LocalDisplayAnswers(int number)
    {
        var path = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return TryConnect(path) || TryConnect("\0" + path);
    }

    private static bool TryConnect(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
