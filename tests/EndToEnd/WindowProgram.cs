using System.Diagnostics;

namespace Quillfrost.EndToEnd;

/// <summary>
/// One window show of tests/Shows, picked by its verb, run to its end on a virtual display: the test project builds
/// the program first and records its path; it runs without the runner's sound set-up (the desktop host makes its
/// own), and a run that has not ended within three minutes is killed and fails the test.
/// </summary>
internal static class WindowProgram
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Runs the show <paramref name="verb"/> (<paramref name="what"/> names it in failures) with the arguments, and
    /// with <paramref name="dataRoot"/> as its per-user folder (a test's own, so shows run side by side never share
    /// one); answers its exit code and what it printed on each stream.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) Run(string verb, string what, VirtualDisplay display, string dataRoot, params string[] arguments)
    {
        var program = DesktopProgram.Recorded("Shows", "window shows' program");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(program)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(verb);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment["XDG_DATA_HOME"] = dataRoot;
        start.Environment.Remove("ALSA_CONFIG_PATH");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The {what} did not finish in {Patience}:\n{output.Result}\n{errors.Result}");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
