using System.Globalization;
using Engine;
using Engine.Entities;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission left to run offline and headless while its counts are sampled every 10 s of game time: the
/// entities of the world, the scene's objects (pooled ones included), the turret's rounds in flight and the managed
/// heap after a full collection. After a warm-up in which pools fill, each stays within a band, and nothing is
/// logged as an error. The suite runs two minutes of game time (about half a minute here); the ten-minute leak run
/// is the same test with QUILLFROST_OUTPOST_MINUTES=10 (see the README).
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OutpostLeakTests(ITestOutputHelper output)
{
    private const int Second = 60;

    private const int WarmUpSeconds = 20;

    private const int SampleSeconds = 10;

    [Fact]
    public void OverTheRunTheEntitiesTheObjectsTheRoundsInFlightAndTheHeapStayBounded()
    {
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_OUTPOST_MINUTES"), NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 2;
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        run.Step(WarmUpSeconds * Second);
        var samples = new List<Sample>();
        for (int second = WarmUpSeconds; second < minutes * 60; second += SampleSeconds)
        {
            samples.Add(Sample.Take(run, second));
            run.Step(SampleSeconds * Second);
        }

        samples.Add(Sample.Take(run, minutes * 60));
        foreach (var sample in samples)
        {
            output.WriteLine(sample.ToString());
        }

        var first = samples[0];
        string all = string.Join("\n", samples);

        // A round lives 1.2 s, two are fired every 0.25 s: about ten in flight, each with its tween entity and its
        // pooled object; the bands leave room for that and for the floaters' and crawlers' settling.
        Assert.True(samples.Max(s => s.Entities) - samples.Min(s => s.Entities) <= 40, "the entity count drifts:\n" + all);
        Assert.True(samples.Max(s => s.Objects) - first.Objects <= 40, "the scene's objects grow:\n" + all);
        Assert.True(samples.Max(s => s.RoundsInFlight) <= 40, "the turret's rounds pile up:\n" + all);
        Assert.True(samples[^1].HeapBytes < (first.HeapBytes * 1.5) + (16 << 20), "the managed heap grows:\n" + all);
        Assert.Equal(run.Crawlers.Count, run.Crawlers.Count(c => c.SceneObject.ActiveInHierarchy));
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    private readonly record struct Sample(int Second, int Entities, int Objects, int RoundsInFlight, long HeapBytes)
    {
        public static Sample Take(OutpostRun run, int second)
        {
            int objects = 0;
            foreach (var root in SceneManager.ActiveScene!.RootObjects)
            {
                objects += Count(root.Transform);
            }

            return new Sample(second, World.DefaultWorld!.EntityManager.EntityCount, objects, run.Turret.PendingRemove.Count, GC.GetTotalMemory(forceFullCollection: true));
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Second,4} s: {Entities} entities, {Objects} objects, {RoundsInFlight} rounds in flight, {HeapBytes / 1024} KiB managed");

        private static int Count(Transform transform)
        {
            int n = 1;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                n += Count(transform.GetChild(i));
            }

            return n;
        }
    }
}
