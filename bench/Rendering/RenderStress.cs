using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.RaylibBackend;

namespace Bench.Rendering;

/// <summary>
/// The drawing benchmark: opens a 1280x720 window without a frame cap, builds a scene and draws it in several modes
/// in the same process, taking turns round after round (so a busy spell of the shared machine falls on all of
/// them), each turn a warm-up and then measured frames: the batched renderer at each quality level, with each
/// lighting placement and each way of feeding the batches, and the old path (one draw call per mesh). Frame times
/// are wall-clock from one frame's end to the next (update, drawing, the picture shown); beside them the processor
/// time of the main thread and of the whole process (the software rasteriser's threads too). Run under a virtual
/// display, without a sound device (a null one keeps a core busy):
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- render-stress</c>
/// Options: <c>--scene stress|frost|outpost|floor|sky</c> (the stress scene; the game's frost or outpost mission as
/// the desktop program shows it; the stress scene's floor alone; its sky alone), <c>--frames N</c> (600 per mode),
/// <c>--old-frames N</c> (the old path's, 600), <c>--rounds N</c> (3), <c>--only TEXT</c> (the modes whose names
/// hold it), <c>--screenshot FOLDER</c> (a picture per mode). Exit codes: 0 done, 1 the mission did not load,
/// 2 bad arguments, 3 no display.
/// </summary>
internal static partial class RenderStress
{
    private const int WarmUpFrames = 30;
    private const double FrameStep = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        var frames = 600;
        var oldFrames = 600;
        string? shots = null;
        var sceneName = "stress";
        var rounds = 3;
        string? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0:
                case "--old-frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out oldFrames) && oldFrames > 0:
                    i++;
                    break;
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds > 0:
                    i++;
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--scene" when i + 1 < args.Length:
                    sceneName = args[++i];
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    shots = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"render-stress: unknown or incomplete option {args[i]}");
                    return 2;
            }
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        Log.Console.MinimumLevel = LogLevel.Warning;
        var storage = Path.Combine(Path.GetTempPath(), "quillfrost-render-stress-" + Environment.ProcessId);
        try
        {
            // The game finds its product by the application's name, which the window's title gives.
            var mission = GameMission.Known.TryGetValue(sceneName, out var known) ? known : default;
            var title = mission.Scene is not null ? Quillfrost.GameInfo.ProductName : "Render stress";
            using var host = new DesktopHost(new DesktopHostOptions { Title = title, TargetFramesPerSecond = 0, StorageRoot = storage });
            var renderer = (RaylibRenderBackend)host.Renderer;
            Console.WriteLine($"{renderer.GraphicsDevice.Name} / {renderer.GraphicsDevice.Version}, {renderer.ScreenWidth}x{renderer.ScreenHeight}");
            if (mission.Scene is not null)
            {
                if (!GameMission.Enter(host, mission.Scene, mission.SettleSeconds))
                {
                    return 1;
                }

                Console.WriteLine($"scene: the game's {mission.Scene}, as the desktop program shows it; {frames} measured frames per mode ({oldFrames} for the old path)");
            }
            else
            {
                StressScene.Create(sceneName);
                Console.WriteLine($"scene: {StressScene.Figures} figures x {StressScene.PartsPerFigure} capsules, {StressScene.Spheres} spheres, "
                    + $"{StressScene.Cubes} cubes, {StressScene.Fountains * StressScene.ParticlesPerFountain} particles, {StressScene.Decals} decals; "
                    + $"{frames} measured frames per mode ({oldFrames} for the old path) after {WarmUpFrames} to warm up");
            }

            Console.WriteLine();
            Console.WriteLine("| mode | fps | mean ms | p99 ms | main thread CPU ms | all threads CPU ms | draw calls | instances | triangles | B allocated / frame | frames allocating |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            // The modes take turns, round after round, so that a busy spell of the machine falls on all of them.
            var chosen = Modes.Where(m => only is null || m.Name.Contains(only, StringComparison.Ordinal)).ToArray();
            var samples = chosen.Select(m => new List<double>(m.PerMesh ? oldFrames : frames)).ToArray();
            var work = new Work[chosen.Length];
            for (var round = 0; round < rounds; round++)
            {
                for (var m = 0; m < chosen.Length; m++)
                {
                    var count = (chosen[m].PerMesh ? oldFrames : frames) / rounds;
                    work[m] += Measure(host, renderer, chosen[m], Math.Max(1, count), samples[m]);
                }
            }

            Result? batched = null;
            Result? old = null;
            for (var m = 0; m < chosen.Length; m++)
            {
                Select(chosen[m], renderer);
                host.Loop.RunFrame(FrameStep);
                var result = Report(chosen[m].Name, samples[m], work[m], renderer.Statistics);
                batched ??= chosen[m].PerMesh ? null : result;
                old = chosen[m].PerMesh ? result : old;
                if (shots is not null)
                {
                    host.SaveScreenshot(Path.Combine(shots, chosen[m].Name.Replace(' ', '-').Replace(",", "").Replace("(", "").Replace(")", "") + ".png"));
                }
            }

            Console.WriteLine();
            if (batched is { } b && old is { } o)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Modes[0].Name} / one call per mesh: {o.MeanMs / b.MeanMs:0.0}x faster per frame"));
            }

            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(storage, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-folder cleaning.
            }
        }
    }

    private static void Select(Mode mode, RaylibRenderBackend renderer)
    {
        QualitySettings.Level = mode.Quality;
        renderer.Lighting = mode.Lighting;
        renderer.Feed = mode.Feed;
        renderer.PerMeshDrawing = mode.PerMesh;
    }

    /// <summary>
    /// Draws a mode's warm-up and measured frames, adding their times; answers the bytes they allocated and the
    /// processor time they took, on the main thread and in the whole process (the rasteriser's threads too).
    /// </summary>
    private static Work Measure(DesktopHost host, RaylibRenderBackend renderer, Mode mode, int frames, List<double> times)
    {
        Select(mode, renderer);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            host.Loop.RunFrame(FrameStep);
        }

        using var process = Process.GetCurrentProcess();
        var processStart = process.TotalProcessorTime;
        var threadStart = ThreadCpu.Now();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var allocating = 0;
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame(FrameStep);
            allocating += GC.GetAllocatedBytesForCurrentThread() == before ? 0 : 1;
            var now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var thread = ThreadCpu.Now() - threadStart;
        process.Refresh();
        return new Work(bytes, allocating, thread, (process.TotalProcessorTime - processStart).TotalMilliseconds);
    }

    private static Result Report(string name, List<double> times, Work work, RenderStatistics stats)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var result = new Result(times.Average(), sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)], sorted[^1]);
        var n = (double)times.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {1000.0 / result.MeanMs:0.0} | {result.MeanMs:0.00} | {result.P99Ms:0.00} | {work.ThreadMs / n:0.00} | {work.ProcessMs / n:0.00} | {stats.DrawCalls} | {stats.Instances} | {stats.Triangles} | {work.Bytes / n:0} | {work.AllocatingFrames} |"));
        return result;
    }

    /// <summary>
    /// What measured frames cost: bytes allocated on the main thread and the frames that allocated any (a lobby retry
    /// now and then tells apart from bytes in every frame), processor milliseconds on the main thread and in all.
    /// </summary>
    private readonly record struct Work(long Bytes, int AllocatingFrames, double ThreadMs, double ProcessMs)
    {
        public static Work operator +(Work a, Work b) =>
            new(a.Bytes + b.Bytes, a.AllocatingFrames + b.AllocatingFrames, a.ThreadMs + b.ThreadMs, a.ProcessMs + b.ProcessMs);
    }

    /// <summary>The calling thread's processor time in milliseconds (Linux).</summary>
    private static partial class ThreadCpu
    {
        private const int ThreadCpuClock = 3;

        public static double Now() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : 0.0;

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
        private static partial int ClockGetTime(int clock, out TimeSpec time);

        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }

    /// <summary>The measured modes, the renderer's defaults first.</summary>
    private static readonly Mode[] Modes =
    [
        new("merged, high quality, lights per vertex", QualityLevel.High, LightingMode.PerVertex, BatchFeed.Merged, false),
        new("merged, medium quality", QualityLevel.Medium, LightingMode.PerVertex, BatchFeed.Merged, false),
        new("merged, low quality", QualityLevel.Low, LightingMode.PerVertex, BatchFeed.Merged, false),
        new("merged, high, lights per pixel", QualityLevel.High, LightingMode.PerPixel, BatchFeed.Merged, false),
        new("merged, high, sun per pixel, points per vertex", QualityLevel.High, LightingMode.SunPerPixel, BatchFeed.Merged, false),
        new("instanced, high, lights per vertex", QualityLevel.High, LightingMode.PerVertex, BatchFeed.Instanced, false),
        new("instanced, high, lights per pixel", QualityLevel.High, LightingMode.PerPixel, BatchFeed.Instanced, false),
        new("one call per mesh (old path)", QualityLevel.High, LightingMode.PerVertex, BatchFeed.Merged, true),
    ];

    private sealed record Mode(string Name, QualityLevel Quality, LightingMode Lighting, BatchFeed Feed, bool PerMesh);

    private readonly record struct Result(double MeanMs, double P99Ms, double WorstMs);
}
