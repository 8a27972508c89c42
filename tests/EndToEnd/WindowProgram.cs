using System.Diagnostics;
using System.Reflection;

namespace Quillfrost.EndToEnd;

/// <summary>
/// A small windowed test program (tests/FigureShow, tests/FloaterScene) run to its end on a virtual display: the
/// test project builds it first and records its path under a key; it runs without the runner's sound set-up (the
/// desktop host makes its own) and is killed when it has not ended within three minutes.
/// </summary>
internal static class WindowProgram
{
    /// <summary>Runs the program recorded under <paramref name="key"/> with the arguments; answers its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(string key, VirtualDisplay display, params string[] arguments)
    {
        var program = typeof(WindowProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(program)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.GetFullPath(program));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment.Remove("ALSA_CONFIG_PATH");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        return (process.ExitCode, output.Result + errors.Result);
    }
}
