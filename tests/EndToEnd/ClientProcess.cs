using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// One real client: the desktop program (or a window show, <see cref="StartShow"/>) as a child process, with its own
/// per-user folder (preferences and configuration file), its log lines read as they come, and a clean stop (SIGTERM,
/// which the program turns into a quit at the end of a frame, as it does Ctrl+C). The child starts with default signal dispositions whatever the
/// test runner inherited (a runner started from a script's background job has SIGINT ignored, which its children
/// would keep), and without the runner's ALSA configuration, so the program's own set-up of a missing sound card
/// is what runs. One client per process, as the game's process-wide state requires.
/// </summary>
internal sealed partial class ClientProcess : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private static readonly Lazy<bool> EnvResetsSignals = new(ProbeEnvDefaultSignal);

    private readonly Process process;
    private readonly ConcurrentQueue<LogLine> lines = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource stdoutClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ClientProcess(string name, ClientData data, IReadOnlyList<string> arguments, VirtualDisplay? display, StartKind kind = StartKind.Normal, string? program = null)
    {
        Name = name;
        Data = data;
        program ??= DesktopProgram.AssemblyPath;
        var start = new ProcessStartInfo
        {
            WorkingDirectory = Path.GetDirectoryName(program)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };

        var command = new List<string>();
        if (kind == StartKind.InterruptIgnored)
        {
            // As a background job of a script starts it: SIGINT ignored, and kept so across exec.
            command.AddRange(["/bin/sh", "-c", "trap '' INT; exec \"$@\"", "sh"]);
        }
        else if (EnvResetsSignals.Value)
        {
            command.AddRange(["env", "--default-signal=INT,TERM"]);
        }

        command.AddRange(["dotnet", program, .. arguments]);
        start.FileName = command[0];
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_DATA_HOME"] = data.Root;
        start.Environment.Remove("ALSA_CONFIG_PATH");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display.Name;
        }

        CommandLine = string.Join(' ', arguments);
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Add(e.Data, false, stdoutClosed);
        process.ErrorDataReceived += (_, e) => Add(e.Data, true, stderrClosed);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private enum StartKind
    {
        Normal,
        InterruptIgnored,
    }

    /// <summary>The client's name in failure messages.</summary>
    public string Name { get; }

    /// <summary>The client's per-user folder.</summary>
    public ClientData Data { get; }

    public string CommandLine { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Every line so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines => lines.ToArray();

    /// <summary>Every error or exception line so far.</summary>
    public IReadOnlyList<LogLine> Errors => lines.Where(l => l.IsError).ToArray();

    /// <summary>Starts the program headless, keeping to real time until it is stopped.</summary>
    public static ClientProcess StartHeadless(string name, ClientData data, params string[] gameArguments) =>
        new(name, data, ["--headless", .. gameArguments], display: null);

    /// <summary>Starts the program in a window on the given display.</summary>
    public static ClientProcess StartWindow(string name, ClientData data, VirtualDisplay display, params string[] arguments) =>
        new(name, data, arguments, display);

    /// <summary>
    /// Starts a show of the window shows' program (tests/Shows) by its verb, on the given display, with its lines
    /// read as they come: for a show the test works while it runs (clicks, keys), which then ends by itself.
    /// </summary>
    public static ClientProcess StartShow(string verb, ClientData data, VirtualDisplay display, params string[] arguments) =>
        new("show " + verb, data, [verb, .. arguments], display, program: DesktopProgram.Recorded("Shows", "window shows' program"));

    /// <summary>Starts the program with any arguments (none added), as a user would from a shell; no display.</summary>
    public static ClientProcess Start(string name, ClientData data, params string[] arguments) =>
        new(name, data, arguments, display: null);

    /// <summary>
    /// Starts the program headless with SIGINT ignored, as a runner started from a script's background job would
    /// hand it down, to show that the stop path does not depend on it.
    /// </summary>
    public static ClientProcess StartHeadlessWithInterruptIgnored(string name, ClientData data, params string[] gameArguments) =>
        new(name, data, ["--headless", .. gameArguments], display: null, StartKind.InterruptIgnored);

    /// <summary>Arguments that point the client at a loopback lobby.</summary>
    public static string[] LobbyArguments(ushort port) => ["-ip", "127.0.0.1", "-lobbyport", port.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>Waits for a line that contains the text; answers it.</summary>
    public LogLine WaitForLine(string contains, TimeSpan? timeout = null, int after = 0) =>
        WaitForLine(l => l.Text.Contains(contains, StringComparison.Ordinal), "a line with \"" + contains + "\"", timeout, after);

    /// <summary>Waits for a line that matches; answers it. Fails when the process ends first or the time runs out.</summary>
    public LogLine WaitForLine(Func<LogLine, bool> match, string what, TimeSpan? timeout = null, int after = 0)
    {
        var found = default(LogLine);
        if (!WaitUntil(() => (found = lines.Skip(after).FirstOrDefault(match)) is not null, timeout ?? TimeSpan.FromSeconds(60)))
        {
            Assert.Fail($"{Name}: {what} did not come{(process.HasExited ? $" (the process ended with {process.ExitCode})" : "")}.\n{Tail()}");
        }

        return found!;
    }

    /// <summary>Waits until the condition holds (checked every 50 ms), while the process runs.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            if (process.HasExited)
            {
                // The last lines may still be on their way.
                Task.WaitAll([stdoutClosed.Task, stderrClosed.Task], TimeSpan.FromSeconds(2));
                return condition();
            }

            Thread.Sleep(50);
        }

        return condition();
    }

    /// <summary>The number of lines up to and including the given one, for waits that look only at what came after it.</summary>
    public int LinesUpTo(LogLine line) => Array.IndexOf(lines.ToArray(), line) + 1;

    /// <summary>The number of lines so far, for waits that look only at what comes later.</summary>
    public int LineCount => lines.Count;

    /// <summary>
    /// Asks the program to quit (SIGTERM, which it takes as it takes Ctrl+C) and waits for it; answers its exit code.
    /// Kills it when it does not end in time.
    /// </summary>
    public int Stop(TimeSpan? timeout = null) => SignalAndWait(SigTerm, "SIGTERM", timeout);

    /// <summary>Presses Ctrl+C (SIGINT) and waits for the program to end; answers its exit code.</summary>
    public int Interrupt(TimeSpan? timeout = null) => SignalAndWait(SigInt, "Ctrl+C", timeout);

    /// <summary>Waits for the program to end by itself; answers its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{Name}: the program did not end within {timeout.TotalSeconds} s.\n{Tail()}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The last lines, for failure messages.</summary>
    public string Tail(int count = 40)
    {
        var all = lines.ToArray();
        return $"--- {Name} ({CommandLine}), last {Math.Min(count, all.Length)} of {all.Length} lines:\n"
            + string.Join('\n', all.Skip(Math.Max(0, all.Length - count)).Select(l => l.ToString()));
    }

    /// <summary>Lines that mention a fault the game must never have: an exception, a crash, a refused state trigger.</summary>
    public IReadOnlyList<LogLine> Faults() => lines.Where(l => FaultPattern().IsMatch(l.Text)).ToArray();

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Never started, or already reaped.
        }

        process.Dispose();
    }

    /// <summary>
    /// Lines a normal run must not print: ALSA's complaints about a missing card, and the two warnings that once
    /// came from the offline scene server's motion states and from floors without ground.
    /// </summary>
    public IReadOnlyList<LogLine> Noise() => lines.Where(l => l.Text.StartsWith("ALSA lib", StringComparison.Ordinal)
        || l.Text.Contains("Animation rep skipped how?", StringComparison.Ordinal)
        || l.Text.Contains("NoGroundDetected", StringComparison.Ordinal)).ToArray();

    private static bool ProbeEnvDefaultSignal()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT,TERM", "true"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            return probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private int SignalAndWait(int signal, string what, TimeSpan? timeout)
    {
        if (!process.HasExited)
        {
            _ = Kill(process.Id, signal);
            if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(20)))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Assert.Fail($"{Name}: the program did not quit on {what}.\n{Tail()}");
            }
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    [GeneratedRegex(@"\[exception\]|Unhandled exception|Segmentation fault|core dumped", RegexOptions.CultureInvariant)]
    private static partial Regex FaultPattern();

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private void Add(string? text, bool error, TaskCompletionSource closed)
    {
        if (text is null)
        {
            closed.TrySetResult();
            return;
        }

        lines.Enqueue(new LogLine(clock.Elapsed, text, error));
    }
}
