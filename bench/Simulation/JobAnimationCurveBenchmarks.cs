using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Entities.Collections;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// <see cref="JobAnimationCurve.Evaluate"/> on a four-key membership curve, per call, at times spread over the keys
/// and beyond both ends (so every segment and both end values are read).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JobAnimationCurveBenchmarks
{
    private const int Calls = 1024;

    private readonly float[] times = new float[Calls];
    private JobAnimationCurve curve;

    [GlobalSetup]
    public void Setup()
    {
        var source = new AnimationCurve
        {
            keys =
            [
                new AnimationCurve.Keyframe { time = 0, value = 1, outTangent = 0 },
                new AnimationCurve.Keyframe { time = 5, value = 0.8f },
                new AnimationCurve.Keyframe { time = 12, value = 0.2f, inTangent = -0.1f, outTangent = -0.05f },
                new AnimationCurve.Keyframe { time = 20, value = 0, inTangent = 0 },
            ],
        };
        curve = new JobAnimationCurve(source, Allocator.Persistent);
        for (int i = 0; i < Calls; i++)
        {
            times[i] = -2f + (24f * i / Calls);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => curve.Dispose();

    [Benchmark(OperationsPerInvoke = Calls)]
    public float EvaluateFourKeyCurve()
    {
        float sum = 0f;
        var local = curve;
        foreach (var t in times)
        {
            sum += local.Evaluate(t);
        }

        return sum;
    }
}
