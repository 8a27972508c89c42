/*
 * Tests that a desktop window is refused with a helpful message when no X11 display can be used.
 * DisplayCheck.Check is driven by plain values and a fake socket probe, so the table needs no real
 * display. The host test then clears the real environment variables, and therefore belongs to the
 * collection that does not run in parallel.
 */
using Engine.Hosting;
using Engine.Runtime;

namespace Engine.Tests.Hosting;

public class DisplayCheckTests
{
    /// <summary>
    /// A remote name such as localhost:10.0 passes although the probe would answer false, because
    /// it is not a local socket. An empty DISPLAY counts as unset, and a Wayland display alone is
    /// not enough.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool, string?> Cases => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, local socket answers, available, problem fragment
        { ":0", null, true, true, null },
        { ":1.0", null, true, true, null },
        { "unix:2", null, true, true, null },
        { "localhost:10.0", null, false, true, null },
        { ":0", null, false, false, "does not answer" },
        { null, null, true, false, "DISPLAY is not set" },
        { "", null, true, false, "DISPLAY is not set" },
        { null, "wayland-0", true, false, "XWayland" },
        { "nonsense", null, true, false, "not a display name" },
        { ":x", null, true, false, "not a display name" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWindowNeedsAnAnsweringX11Display(string? display, string? wayland, bool answers, bool available, string? problem)
    {
        var probed = new List<int>();
        // The probe records each display number it is asked for, so the checks below can tell
        // whether a socket was tried and which one.
        var result = DisplayCheck.Check(display, wayland, n => { probed.Add(n); return answers; }, out var message);
        Assert.Equal(available, result);
        if (problem is null)
        {
            Assert.Empty(message);
        }
        else
        {
            Assert.Contains(problem, message, StringComparison.Ordinal);
            Assert.Contains("--headless", message, StringComparison.Ordinal);
        }

        // The screen suffix is dropped: :1.0 probes display 1, once.
        if (display is ":1.0")
        {
            Assert.Equal([1], probed);
        }

        if (display is "localhost:10.0")
        {
            Assert.Empty(probed);
        }
    }
}

/// <summary>Tests that change the process's environment run alone.</summary>
[CollectionDefinition(nameof(ProcessEnvironment), DisableParallelization = true)]
public sealed class ProcessEnvironment;

[Collection(nameof(ProcessEnvironment))]
public class DesktopHostWithoutDisplayTests
{
    [Fact]
    public void WithoutADisplayTheHostRefusesBeforeOpeningAWindow()
    {
        // The display variables matter on Linux, so elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Setting null removes the variable. Both go, so that neither display kind is found, and
        // the finally block restores them even when an assertion fails, since the environment is
        // shared by the whole process.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            // Reaching the window library here would take the test process down, so a clean refusal is the proof.
            var refusal = Assert.Throws<InvalidOperationException>(() => new DesktopHost());
            Assert.Contains("--headless", refusal.Message, StringComparison.Ordinal);
            // The refusal must leave no loop current on this thread, or a later test could not
            // create its own.
            Assert.Null(EngineLoop.CurrentOrNull);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
