using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// A virtual X display of its own (Xvfb, 1280x800, 24-bit) for a windowed client. A test that needs one calls
/// <see cref="SkipUnlessInstalled"/> first, so that it is reported as skipped where Xvfb is missing (.ci/run
/// installs it). Stopped on dispose as Xvfb wants to be stopped: SIGTERM, then a wait, so that it removes its lock
/// file and socket itself; whatever it still left (a server that had to be killed) is removed after it, if the
/// lock names this server.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;
    private const string LockFolder = "/tmp";
    private const string SocketFolder = "/tmp/.X11-unix";

    private readonly Process process;
    private readonly int number;

    private VirtualDisplay(Process process, int number)
    {
        this.process = process;
        this.number = number;
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>This display's lock file and socket, which must be gone once it is disposed.</summary>
    public (string Lock, string Socket) Files => FilesOf(number);

    public static bool IsInstalled => File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    /// <summary>Ends the calling test as skipped, with the reason, when Xvfb is not installed.</summary>
    public static void SkipUnlessInstalled() => Skip.IfNot(IsInstalled, "Xvfb is not installed (apt-get install -y xvfb): no window tests on this machine.");

    /// <summary>The lock file and the socket an X server on display <paramref name="number"/> keeps.</summary>
    public static (string Lock, string Socket) FilesOf(int number) =>
        (Path.Combine(LockFolder, $".X{number}-lock"), Path.Combine(SocketFolder, $"X{number}"));

    /// <summary>Starts a display on the first free number from 140; answers it once it accepts clients.</summary>
    public static VirtualDisplay Start()
    {
        for (int number = 140; number < 200; number++)
        {
            var (lockFile, socket) = FilesOf(number);
            if (File.Exists(lockFile) || File.Exists(socket))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var display = new VirtualDisplay(process, number);
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                if (File.Exists(socket))
                {
                    return display;
                }

                Thread.Sleep(50);
            }

            // Lost the number to another server starting at the same time, or too slow: let it go, try the next.
            display.Dispose();
        }

        throw new InvalidOperationException("No virtual display could be started.");
    }

    public void Dispose()
    {
        var id = process.Id;
        if (!process.HasExited)
        {
            _ = Kill(id, SigTerm);
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill();
            }
        }

        process.WaitForExit();
        process.Dispose();
        RemoveLeftovers(id);
    }

    /// <summary>Removes the lock file and socket of this display when the lock still names this server.</summary>
    private void RemoveLeftovers(int id)
    {
        var (lockFile, socket) = FilesOf(number);
        try
        {
            if (!File.Exists(lockFile) || !int.TryParse(File.ReadAllText(lockFile).Trim(), CultureInfo.InvariantCulture, out var owner) || owner != id)
            {
                return;
            }

            File.Delete(socket);
            File.Delete(lockFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run's files, or already gone: nothing of ours to clean.
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
