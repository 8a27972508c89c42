/*
 * Pins the seeding of the shared generator and the exact numbers drawn from it, so that equal
 * seeds give equal sequences. SeedFor turns a time into a seed, InitVariables puts the stepped
 * seed into globalRandom, and a draw uses the current state before advancing it. XorShiftRandom
 * itself starts from the state it is given, which lets the tests choose the drawn bits directly.
 */
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class RandomKeeperTests
{
    private static readonly DateTimeOffset Epoch = new(2019, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Fractions are cut toward zero, so -0.5 gives 0 and -2.7 gives -2, which wraps to 2^32 - 2.
    /// Past 2^32 seconds the seed starts over, so 2^32 + 5 gives 5.
    /// </summary>
    public static TheoryData<double, uint> Seeds => new()
    {
        { 0.0, 0u },
        { 1.0, 1u },
        { 1.999, 1u },
        { 86400.5, 86400u },
        { -0.5, 0u },
        { -1.0, uint.MaxValue },
        { -2.7, uint.MaxValue - 1 },
        { 4294967296.0 + 5, 5u },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void TheSeedIsWholeSecondsSinceTheEpochTruncatedAndWrapped(double secondsAfterEpoch, uint seed) =>
        Assert.Equal(seed, RandomKeeper.SeedFor(Epoch.AddTicks((long)(secondsAfterEpoch * TimeSpan.TicksPerSecond))));

    [Fact]
    public void OneSecondAfterTheEpochSeedsAndDrawsAsPublished()
    {
        RandomKeeper.InitVariables(Epoch.AddSeconds(1));
        // Seed 1 has already been stepped once here: 1 becomes 8193 after the left shift by 13,
        // and 270369 after the one by 5.
        Assert.Equal(270369u, RandomKeeper.globalRandom.state);
        Assert.Equal(270369u, RandomKeeper.globalRandom.NextState());
        Assert.Equal(67634689u, RandomKeeper.globalRandom.state);
    }

    [Fact]
    public void AFloatDrawTakesTheUpper23BitsOfTheDrawnState()
    {
        var random = new XorShiftRandom(270369);

        // 270369 >> 9 = 528, so the draw is 528 / 2^23.
        Assert.Equal(528f / 8388608f, random.NextFloat());
        Assert.Equal(67634689u >> 9, (uint)(new XorShiftRandom(67634689).NextFloat() * 8388608f));

        // The largest state gives (2^23 - 1) / 2^23, so a draw stays below 1.
        var top = new XorShiftRandom(uint.MaxValue);
        var u = top.NextFloat();
        Assert.True(u < 1f);
        Assert.Equal(1f - (1f / 8388608f), u);
        // 511 fills just the nine bits that are dropped, so the draw is exactly 0.
        Assert.Equal(0f, new XorShiftRandom(511).NextFloat());
    }

    /// <summary>
    /// For 0x40000000 from 3 to 7, 4 * 2^30 &gt;&gt; 32 is 1, giving 4. The full int range needs an
    /// unsigned 64-bit product, and a reversed range such as 9 to 2 answers min, as an empty one
    /// does.
    /// </summary>
    public static TheoryData<uint, int, int, int> IntegerDraws => new()
    {
        // state, min, max, expected: min + ((max - min) * state >> 32).
        { 0x80000000u, 0, 10, 5 },
        { 0xFFFFFFFFu, 0, 10, 9 },
        { 1u, 0, 10, 0 },
        { 0x80000000u, -10, 10, 0 },
        { 0x40000000u, 3, 7, 4 },
        { 0xFFFFFFFFu, int.MinValue, int.MaxValue, int.MaxValue - 1 },
        { 0x12345678u, 5, 5, 5 },
        { 0x12345678u, 9, 2, 9 },
    };

    [Theory]
    [MemberData(nameof(IntegerDraws))]
    public void AnIntegerDrawScalesTheDrawnStateIntoItsRange(uint state, int min, int max, int expected)
    {
        var random = new XorShiftRandom(state);
        Assert.Equal(expected, random.NextInt(min, max));

        // Every draw steps the state once, an empty range too, so peers stay in step.
        Assert.Equal(XorShiftRandom.Advance(state), random.state);
    }

    [Fact]
    public void DrawsBelowNStayBelowN()
    {
        var random = new XorShiftRandom(12345);
        for (var i = 0; i < 10000; i++)
        {
            Assert.InRange(random.NextInt(7), 0, 6);
            Assert.InRange(random.NextUInt(3), 0u, 2u);
            var f = random.NextFloat(-2f, 3f);
            Assert.True(f >= -2f && f < 3f);
        }
    }

    [Fact]
    public void ADirectionIsAUnitVectorFromTwoDraws()
    {
        var random = new XorShiftRandom(99);
        for (var i = 0; i < 1000; i++)
        {
            var before = random.state;
            var direction = random.NextFloat3Direction();
            Assert.Equal(1f, direction.Length(), 4);
            // Advance works on a bare state, so the expected value is found without drawing from
            // the generator under test.
            Assert.Equal(XorShiftRandom.Advance(XorShiftRandom.Advance(before)), random.state);
        }
    }
}
