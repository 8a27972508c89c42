using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// The processor's share of a frame of the rendering stress scene, without a window: the engine frame that moves
/// the scene, building the draw list with its batches (culling, levels of detail, grouping, shadows' rays,
/// pieces), and writing the batches out as merged vertex streams, as the window does on a software rasteriser.
/// </summary>
[MemoryDiagnoser]
public class StressFrameBenchmarks
{
    private readonly RenderFrame frame = new();
    private readonly DrawList<MergedVertex> merged = new();
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        StressScene.Create();
        host.Step(3);
        BuildAndBatch();
        Merge();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>One engine frame: the figures walk, the spheres fly, the cubes turn (the null renderer draws nothing).</summary>
    [Benchmark]
    public void MoveTheScene() => host!.Step();

    [Benchmark]
    public int BuildAndBatch()
    {
        RenderFrameBuilder.Build(host!.Loop, 1280, 720, frame);
        return frame.Batches.Count;
    }

    [Benchmark]
    public int Merge()
    {
        MeshMerger.Merge(frame, merged);
        return merged.Count;
    }
}
