using System.Diagnostics;
using System.Reflection;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Runs one of the test window programs (named by its assembly-metadata key in this project) on a virtual display
/// with the arguments given, without a sound configuration, killing it after three minutes; answers its exit code and
/// everything it printed.
/// </summary>
internal static class WindowProgram
{
    public static (int ExitCode, string Output) Run(VirtualDisplay display, string key, params string[] arguments)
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
