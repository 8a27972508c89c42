using System.Diagnostics;

namespace Quillfrost.EndToEnd;

/// <summary>
/// Twenty small spheres launched with the tween library's scene-object move, in a real window on a virtual display
/// of its own: <c>tests/TweenFlight</c> stops the clock half-way through their flight, saves the frame and checks
/// that each sphere is drawn at the middle of its line, away from both of its end markers. Reported as skipped where
/// Xvfb is missing.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class TweenFlightWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [SkippableFact]
    public async Task TheSpheresAreSeenHalfWayAlongTheirLines()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "flight.png");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(ProgramPath)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        start.ArgumentList.Add(shot);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["XDG_DATA_HOME"] = data.Root;
        start.Environment.Remove("ALSA_CONFIG_PATH");
        start.Environment.Remove("WAYLAND_DISPLAY");

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using (var patience = new CancellationTokenSource(Patience))
        {
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                Assert.Fail($"The flight program did not finish in {Patience}.");
            }
        }

        var lines = (await output).Split('\n');
        var failures = string.Join('\n', lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)));
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{failures}\n{await errors}");
        Assert.Contains(lines, l => l.StartsWith("tween flight: passed", StringComparison.Ordinal));
        Assert.Equal(20 * 4, lines.Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));

        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }

    private static string ProgramPath { get; } = DesktopProgram.Recorded("TweenFlightProgram", "flight program");
}
