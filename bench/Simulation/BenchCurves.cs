using Engine.Animation;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>What the simulation benchmarks share: membership curves for the jobs and the count of a steady stretch's bytes.</summary>
internal static class BenchCurves
{
    /// <summary>A job-safe curve through the keys (time, value), held until the caller disposes it.</summary>
    public static JobAnimationCurve Job(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (time, value) in keys)
        {
            curve.keys.Add(new AnimationCurve.Keyframe { time = time, value = value });
        }

        return new JobAnimationCurve(curve, Allocator.Persistent);
    }

    /// <summary>Runs the frame <paramref name="frames"/> times and prints the bytes allocated on the main thread and on the job workers.</summary>
    public static void ReportSteadyBytes(Action frame, int frames = 120)
    {
        long main = GC.GetAllocatedBytesForCurrentThread();
        long workers = JobScheduler.WorkerAllocatedBytes;
        for (int i = 0; i < frames; i++)
        {
            frame();
        }

        Console.WriteLine($"// {frames} steady frames allocated {GC.GetAllocatedBytesForCurrentThread() - main} B on the main thread and {JobScheduler.WorkerAllocatedBytes - workers} B on {JobScheduler.WorkerCount} workers");
    }
}
