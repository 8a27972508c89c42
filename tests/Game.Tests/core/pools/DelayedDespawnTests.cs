using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class DelayedDespawnTests
{
    private static readonly (string, ContentKind, string)[] Content = [Plain("spark", "Spark")];

    /// <summary>
    /// A delayed despawn is a timed call of game time: it lands in the frame of a delayed call armed beside it, and
    /// between the calls armed just before and just after it. Delays of float steps that are not whole frames
    /// (0.3 s is a hair more than 18 frames of 1/60 s) and a paused or slowed clock are where a clock of its own
    /// would drift.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.0001f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.1f, 0f)]
    public void ADelayedDespawnLandsInTheFrameAndOrderOfATimedCallArmedBesideIt(float delay, float timeScale)
    {
        using var host = Create(Content);
        var spark = host.Load<Template>("spark");
        var pools = ObjectPoolManager.Instance!;
        var shown = ObjectPoolManager.Spawn(spark, Vector3.Zero, Quaternion.Identity)!;
        Time.TimeScale = timeScale;

        int beforeFrame = 0, afterFrame = 0;
        bool activeBefore = false, activeAfter = true;
        Routines.CallDelayed(delay, () => (beforeFrame, activeBefore) = (Time.FrameCount, shown.ActiveSelf));
        ObjectPoolManager.Despawn(shown, delay);
        Routines.CallDelayed(delay, () => (afterFrame, activeAfter) = (Time.FrameCount, shown.ActiveSelf));

        var start = Time.FrameCount;
        var despawnFrame = 0;
        for (var i = 0; i < 120 && despawnFrame == 0; i++)
        {
            if (i == 60 && timeScale == 0f)
            {
                // A paused clock has held the despawn so far; it lands once the clock runs again.
                Time.TimeScale = 1f;
            }

            host.Step();
            if (!shown.ActiveSelf)
            {
                despawnFrame = Time.FrameCount;
            }
        }

        Assert.True(despawnFrame > (timeScale == 0f ? start + 60 : start), $"despawned at frame {despawnFrame - start}");
        Assert.Equal(despawnFrame, beforeFrame);
        Assert.Equal(despawnFrame, afterFrame);
        Assert.True(activeBefore);
        Assert.False(activeAfter);
        Assert.Equal(1, pools.GetPoolSize(spark));
    }

    [Fact]
    public void ADespawnAskedForAnEarlierUseLeavesTheObjectAloneOnceThePoolHandedItOutAgain()
    {
        using var host = Create(Content);
        var spark = host.Load<Template>("spark");
        var pools = ObjectPoolManager.Instance!;
        var first = ObjectPoolManager.Spawn(spark, Vector3.Zero, Quaternion.Identity)!;

        ObjectPoolManager.Despawn(first, 0.5f);
        host.Step(10);
        ObjectPoolManager.Despawn(first);
        var second = ObjectPoolManager.Spawn(spark, Vector3.One, Quaternion.Identity);
        Assert.Same(first, second);

        // The new use asks for its own, later despawn; only that one may take the object back.
        ObjectPoolManager.Despawn(second, 1f);
        host.Step(40);
        Assert.True(second!.ActiveSelf);
        Assert.Equal(0, pools.GetPoolSize(spark));
        host.Step(30);
        Assert.False(second.ActiveSelf);
        Assert.Equal(1, pools.GetPoolSize(spark));
    }

    [Fact]
    public void PendingDespawnsEndWithThePoolAndANewPoolTakesNewOnes()
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        var spark = host.Load<Template>("spark");
        var pools = ObjectPoolManager.Instance!;
        var shown = ObjectPoolManager.Spawn(spark, Vector3.Zero, Quaternion.Identity)!;
        var routines = Routines.Count;

        ObjectPoolManager.Despawn(shown, 0.2f);
        Assert.Equal(routines + 1, Routines.Count);
        EngineObject.Destroy(pools.SceneObject);
        host.Step(30);
        Assert.Equal(routines, Routines.Count);
        Assert.True(shown.ActiveSelf);
        Assert.False(log.Contains(LogLevel.Error, "despawn"));

        var next = ObjectPoolManager.Instance!;
        Assert.NotSame(pools, next);
        var again = ObjectPoolManager.Spawn(spark, Vector3.Zero, Quaternion.Identity)!;
        ObjectPoolManager.Despawn(again, 0.2f);
        host.Step(30);
        Assert.False(again.ActiveSelf);
        Assert.Equal(1, next.GetPoolSize(spark));
    }

    [Fact]
    public void ManyPendingDespawnsEachLandInTheirOwnFrame()
    {
        using var host = Create(Content);
        var spark = host.Load<Template>("spark");
        var pools = ObjectPoolManager.Instance!;
        const int Count = 200;
        var shown = new SceneObject[Count];
        var dueFrame = new int[Count];
        var start = Time.FrameCount;
        for (var i = 0; i < Count; i++)
        {
            shown[i] = ObjectPoolManager.Spawn(spark, new Vector3(i, 0, 0), Quaternion.Identity)!;

            // Six frames per tenth of a second, and half a frame more, so no due time sits on a frame's edge.
            var tenths = i % 10;
            ObjectPoolManager.Despawn(shown[i], (0.1f * tenths) + 0.008f);
            dueFrame[i] = start + (6 * tenths) + 1;
        }

        // Every fourth object is handed back at once and out again: its despawn was for the earlier use.
        for (var i = 0; i < Count; i += 4)
        {
            ObjectPoolManager.Despawn(shown[i]);
            Assert.Same(shown[i], ObjectPoolManager.Spawn(spark, Vector3.Zero, Quaternion.Identity));
        }

        for (var frame = start + 1; frame <= start + 62; frame++)
        {
            host.Step();
            for (var i = 0; i < Count; i++)
            {
                var expectActive = i % 4 == 0 || frame < dueFrame[i];
                Assert.True(expectActive == shown[i].ActiveSelf, $"object {i} at frame {frame - start}");
            }
        }

        Assert.Equal(Count - (Count / 4), pools.GetPoolSize(spark));
    }
}
