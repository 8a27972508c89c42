using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quillfrost.EndToEnd;

/// <summary>
/// A virtual X display of its own (Xvfb, 1280x800, 24-bit) for a windowed client. A test that needs one calls
/// <see cref="SkipUnlessInstalled"/> first, so that it is reported as skipped where Xvfb is missing (.ci/run
/// installs it). Xvfb picks the display number itself (-displayfd) and says it once it listens: it claims a number
/// by binding its socket, which is atomic against other servers starting at the same time and free again the
/// moment a server dies, so neither a race nor the lock files and sockets that killed runs leave behind can take
/// numbers away. Such a server keeps no lock file. Stopped on dispose as Xvfb wants to be stopped: SIGTERM, then a
/// wait, so that it removes its socket itself; the socket of a server that had to be killed is removed after it
/// unless another server listens there already.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;
    private const string LockFolder = "/tmp";
    private const string SocketFolder = "/tmp/.X11-unix";

    /// <summary>How long a starting server may take to listen on a busy machine.</summary>
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly int number;
    private bool disposed;

    private VirtualDisplay(Process process, int number)
    {
        this.process = process;
        this.number = number;
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>
    /// The lock file and socket of this display's number: the socket while it runs (the lock file never, as the
    /// server keeps none), neither once it is disposed.
    /// </summary>
    public (string Lock, string Socket) Files => FilesOf(number);

    public static bool IsInstalled => File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    /// <summary>Ends the calling test as skipped, with the reason, when Xvfb is not installed.</summary>
    public static void SkipUnlessInstalled() => Skip.IfNot(IsInstalled, "Xvfb is not installed (apt-get install -y xvfb): no window tests on this machine.");

    /// <summary>The lock file and the socket an X server on display <paramref name="number"/> keeps.</summary>
    public static (string Lock, string Socket) FilesOf(int number) =>
        (Path.Combine(LockFolder, $".X{number}-lock"), Path.Combine(SocketFolder, $"X{number}"));

    /// <summary>
    /// Starts a display on a number Xvfb finds free and answers it once it accepts clients. A slow start on a busy
    /// machine is waited for; a server that ends before it says its number is tried again, twice, and then reported
    /// with what it printed.
    /// </summary>
    public static VirtualDisplay Start()
    {
        var failures = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            var errors = new ConcurrentQueue<string>();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    errors.Enqueue(line);
                }
            };
            process.BeginErrorReadLine();

            // The number comes on standard output, alone on its line, once the server listens.
            using var patience = new CancellationTokenSource(StartPatience);
            string? said = null;
            try
            {
                said = process.StandardOutput.ReadLineAsync(patience.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                // Reported below with the rest.
            }

            if (int.TryParse(said, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                return new VirtualDisplay(process, number);
            }

            new VirtualDisplay(process, -1).Dispose();
            string what = patience.IsCancellationRequested ? $"it said no display number within {StartPatience.TotalSeconds} s"
                : said is null ? "it ended before it said a display number"
                : $"it said '{said}' for a display number";
            failures.Add(what + (errors.IsEmpty ? "" : ":\n" + string.Join('\n', errors)));
        }

        throw new InvalidOperationException("No virtual display could be started: " + string.Join("\n", failures));
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        bool killed = false;
        if (!process.HasExited)
        {
            _ = Kill(process.Id, SigTerm);
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                killed = true;
            }
        }

        process.WaitForExit();
        process.Dispose();
        if (killed)
        {
            RemoveStaleSocket();
        }
    }

    /// <summary>Removes this display's socket when nothing listens on it any more.</summary>
    private void RemoveStaleSocket()
    {
        if (number < 0)
        {
            return;
        }

        var socket = FilesOf(number).Socket;
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socket));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            try
            {
                File.Delete(socket);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                // Already gone, or not ours to remove.
            }
        }
        catch (SocketException)
        {
            // No socket there, or another server's: nothing of ours to clean.
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
