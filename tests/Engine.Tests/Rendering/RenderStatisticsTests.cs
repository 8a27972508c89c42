/*
 * Checks the figures a renderer keeps, through the on-screen overlay, the statistics file and the
 * refusal of a path that cannot be opened. The first two tests rest on the scene built by
 * CreateHost, a camera and five cubes, whose expected totals are 2 draw calls, 5 instances and 60
 * triangles. Keys are scripted, so a tap takes effect when the host next steps. The file test runs
 * on real time instead, and has to dispose the renderer before it reads what was written.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

/// <summary>The figures a renderer keeps: the diagnostics overlay (F3) and the statistics file.</summary>
public class RenderStatisticsTests
{
    /// <summary>
    /// Compared in sequence with the keys of a written line, so a renamed, missing or reordered
    /// figure fails the test.
    /// </summary>
    private static readonly string[] LineKeys =
        ["second", "fps", "frame_ms_mean", "frame_ms_p99", "frame_ms_worst", "cpu_ms_mean", "draw_calls", "instances", "triangles", "alloc_bytes", "draw_alloc_bytes"];

    /// <summary>
    /// The host comes first because the scene objects are given no host of their own to join. The
    /// caller must dispose it. The cubes stand at x = 0 to 4, 6 units ahead of the camera, and 5
    /// cubes of 12 triangles give the 60 that the tests expect.
    /// </summary>
    private static (HeadlessHost Host, NullRenderBackend Renderer, ScriptedInputSource Keys) CreateHost()
    {
        var keys = new ScriptedInputSource();
        var renderer = new NullRenderBackend { CollectsFrames = true };
        var host = new HeadlessHost(new HeadlessHostOptions { Renderer = renderer, Input = new InputSystem(keys) });
        new SceneObject("camera").AddComponent<Camera>();
        for (var i = 0; i < 5; i++)
        {
            var obj = new SceneObject("cube " + i);
            obj.Transform.Position = new Vector3(i, 0f, 6f);
            obj.AddComponent<MeshRenderer>();
        }

        return (host, renderer, keys);
    }

    [Fact]
    public void F3ShowsAndHidesTheOverlay_WhichNamesTheFiguresWithoutAllocating()
    {
        var (host, renderer, keys) = CreateHost();
        using var _ = host;
        host.Step(2);
        Assert.False(renderer.Diagnostics.Visible);
        keys.Tap(DiagnosticsOverlay.ToggleKey);
        host.Step(2);
        Assert.True(renderer.Diagnostics.Visible);

        var text = string.Join('\n', Enumerable.Range(0, DiagnosticsOverlay.LineCount).Select(i => renderer.Diagnostics.Line(i).ToString()));
        Assert.Contains(" fps  frame ", text, StringComparison.Ordinal);
        Assert.Contains("ms, worst ", text, StringComparison.Ordinal);
        Assert.Contains("2 draw calls  5 instances  60 triangles", text, StringComparison.Ordinal);
        Assert.Contains("B allocated last frame  quality high", text, StringComparison.Ordinal);

        // The overlay has already been drawn by the two steps after the tap, so first-use costs
        // fall outside the measured 30 frames.
        ThreadAllocations.AssertNone(() => host.Step(30), "30 frames with the figures shown");
        Assert.Equal(0, renderer.Statistics.AllocatedBytes);

        keys.Tap(DiagnosticsOverlay.ToggleKey);
        host.Step(2);
        Assert.False(renderer.Diagnostics.Visible);
    }

    [Fact]
    public void TheStatisticsFileGetsALineEachSecond_WithEveryFigureNamed()
    {
        var (host, renderer, _) = CreateHost();
        using var _h = host;
        var path = Path.Combine(host.StorageRoot, "stats", "render.txt");
        Assert.True(renderer.WriteStatistics(path));

        // Seconds are real ones: frames run until two have been written.
        var clock = Stopwatch.StartNew();
        // The 30-second limit keeps a stalled counter from hanging the run; the line count below
        // then fails instead.
        while (renderer.Statistics.SecondsMeasured < 2 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(2);
        }

        // Disposed before the read, so that the renderer has finished with the file.
        renderer.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Length >= 2, $"{lines.Length} lines");
        for (var n = 0; n < lines.Length; n++)
        {
            var pairs = lines[n].Split(' ').Select(p => p.Split('=')).ToArray();
            Assert.Equal(LineKeys, pairs.Select(p => p[0]));
            var values = pairs.ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            // Lines are numbered from 1 without gaps: index 0 holds second=1.
            Assert.Equal(n + 1, values["second"]);
            Assert.True(values["fps"] > 0 && values["frame_ms_mean"] >= 0 && values["frame_ms_p99"] <= values["frame_ms_worst"]);

            // One thread's processor time cannot pass the wall-clock time of the same spans (the frames sleep, too).
            Assert.InRange(values["cpu_ms_mean"], 0, values["frame_ms_mean"] + 0.05);
            Assert.Equal((2, 5, 60), ((int)values["draw_calls"], (int)values["instances"], (int)values["triangles"]));
        }
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLoggedAndRefused()
    {
        var (host, renderer, _) = CreateHost();
        using var _h = host;
        using var capture = Log.Capture();
        // The storage root is a directory, so opening it as a file fails. The refusal comes back
        // as false plus a logged error, not as an exception, and the steps below show that frames
        // still run.
        Assert.False(renderer.WriteStatistics(host.StorageRoot));
        Assert.True(capture.Contains(LogLevel.Error, "Render statistics are not written"));
        host.Step(3);
    }
}
