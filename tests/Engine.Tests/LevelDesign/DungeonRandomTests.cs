/*
 * Checks that a seed fixes the sequence of draws and that each kind of draw keeps to its range.
 */
using Engine.LevelDesign;

namespace Engine.Tests.LevelDesign;

public sealed class DungeonRandomTests
{
    [Fact]
    public void TheSequenceRestartsFromItsSeedAndStaysInItsRanges()
    {
        var random = new DungeonRandom(9);
        var first = Enumerable.Range(0, 1000).Select(_ => random.NextDouble()).ToArray();
        Assert.All(first, d => Assert.InRange(d, 0.0, 0.9999999999));
        Assert.InRange(first.Average(), 0.45, 0.55);

        random.Reset(9);
        // The first ten values were drawn straight after seeding, so Reset must return to that
        // very start, not merely reseed from the current state.
        Assert.Equal(first[..10], Enumerable.Range(0, 10).Select(_ => random.NextDouble()));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => random.Next(3)), n => Assert.InRange(n, 0, 2));
        // An upper bound of zero gives 0 and does not throw.
        Assert.Equal(0, random.Next(0));
        Assert.All(Enumerable.Range(0, 200).Select(_ => random.OnUnitSphere()), p => Assert.Equal(1f, p.Length(), 3));
    }
}
