using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Quillfrost.Core;

namespace Bench.Core;

/// <summary>
/// One headless frame with 10,000 active callback-timer events. The timer visits at most 500 of them per frame,
/// so the frame costs the same whatever the count; waiting events only count their clock, firing ones (endless,
/// interval 0) call their callback on every visit.
/// </summary>
[MemoryDiagnoser]
public class CallbackTimerBenchmarks
{
    private HeadlessHost? host;
    private int fired;

    [Params(10000)]
    public int Timers { get; set; }

    [Params(false, true)]
    public bool Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        CallbackTimer.ResetState();
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        host.Step();
        CallbackTimer.Callback tick = () => fired++;
        for (var i = 0; i < Timers; i++)
        {
            if (Firing)
            {
                CallbackTimer.In(0f, tick, 0, 0f);
            }
            else
            {
                CallbackTimer.In(1_000_000f, tick);
            }
        }

        // Warm: the walk has gone round the whole list.
        host.Step(Timers / CallbackTimer.MaxEventsPerFrame + 2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        CallbackTimer.ResetState();
    }

    [Benchmark]
    public void OneFrame() => host!.Step();
}
