/*
 * Exercises the engine's random source: how evenly points fill the unit sphere, how seeded
 * sections leave the sequence around them alone, and how a saved state replays. The source is
 * reached through static members, so each test creates a host and then sets the seed before it
 * draws. The order of draws matters throughout, since each one moves the sequence on.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Random;

namespace Engine.Tests.Random;

public class EngineRandomTests
{
    [Fact]
    public void PointsInsideTheUnitSphereFillItEvenlyAndRepeatFromTheSameSeed()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(7);
        var points = Enumerable.Range(0, 20000).Select(_ => EngineRandom.InsideUnitSphere).ToArray();

        Assert.All(points, p => Assert.True(p.Length() <= 1.0001f));

        // Uniform in volume: an eighth lie within half the radius; each half space holds half.
        Assert.InRange(points.Count(p => p.Length() < 0.5f) / 20000f, 0.11f, 0.14f);
        // Chance alone spreads such a share by about 0.0035 (the root of 0.25 / 20000), so the
        // margin of 0.02 is more than five times that.
        Assert.InRange(points.Count(p => p.Y > 0f) / 20000f, 0.48f, 0.52f);
        Assert.InRange(points.Count(p => p.X > 0f) / 20000f, 0.48f, 0.52f);
        // The mean must sit near the origin, which also catches a lean along Z that the two
        // half-space counts miss.
        Assert.InRange(Vector3.Distance(points.Aggregate(Vector3.Zero, (a, b) => a + b) / 20000f, Vector3.Zero), 0f, 0.02f);

        EngineRandom.InitState(7);
        Assert.Equal(points[0], EngineRandom.InsideUnitSphere);
    }

    [Fact]
    public void ASeededSectionDrawsTheSameFromTheSameSeedAndTheSequenceAroundItGoesOnUnchanged()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(99);
        var plain = Enumerable.Range(0, 8).Select(_ => EngineRandom.Range(0, 1000)).ToArray();

        // The same start, with two seeded sections in the middle (one nested): the draws outside them are the plain ones.
        EngineRandom.InitState(99);
        var outside = new List<int> { EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000) };
        int[] first, second, inner;
        using (EngineRandom.Seeded(1234))
        {
            first = [EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000)];
        }

        outside.Add(EngineRandom.Range(0, 1000));
        using (EngineRandom.Seeded(1234))
        {
            second = [EngineRandom.Range(0, 1000)];
            // The nested section must hand back to the outer one where it stopped, so that the
            // three draws around it still equal those of the unbroken section.
            using (EngineRandom.Seeded(-5))
            {
                inner = [EngineRandom.Range(0, 1000)];
            }

            second = [.. second, EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000)];
        }

        // Three draws lie outside the sections so far; five more make up the eight of the plain
        // run.
        while (outside.Count < plain.Length)
        {
            outside.Add(EngineRandom.Range(0, 1000));
        }

        Assert.Equal(plain, outside);
        Assert.Equal(first, second);
        // A section starts just as InitState does with the same seed, a negative one included.
        EngineRandom.InitState(-5);
        Assert.Equal(inner[0], EngineRandom.Range(0, 1000));
    }

    [Fact]
    public void AStateReadAndSetAgainRepeatsTheDrawsThatFollowedIt()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(3);
        // One draw first, so that the saved state is one from mid-sequence and not merely what the
        // seed gives.
        _ = EngineRandom.Value;
        var saved = EngineRandom.State;
        var after = Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray();

        EngineRandom.InitState(77);
        Assert.NotEqual(saved, EngineRandom.State);
        EngineRandom.State = saved;
        Assert.Equal(saved, EngineRandom.State);
        Assert.Equal(after, Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray());

        // The default state is no dead generator: it starts as the seed 0 does.
        EngineRandom.State = default;
        float fromDefault = EngineRandom.Value;
        EngineRandom.InitState(0);
        Assert.Equal(EngineRandom.Value, fromDefault);
    }
}
