using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Timing;

namespace Bench.Runtime;

/// <summary>
/// One headless frame with many delayed calls pending far in the future (as a burst of delayed despawns leaves them)
/// and none coming due: a frame should cost the same whatever their number.
/// </summary>
[MemoryDiagnoser]
public class PendingCallBenchmarks
{
    private HeadlessHost? host;

    [Params(100, 100_000)]
    public int Pending { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        for (var i = 0; i < Pending; i++)
        {
            Routines.CallDelayed(1e6f + i, static () => { });
        }

        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void OneFrame() => host!.Step();
}
