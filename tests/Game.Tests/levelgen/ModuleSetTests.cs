/*
 * Checks ModuleSet, a bit set over the module table with 64 modules to a word, and its cached
 * entropy. The sets get no size from the tests, so a TestTable has to exist before the first set
 * is made, and it is held until the test ends. The tests go from word count and mask, through the
 * spare bits of the last word, to entropy and the set operations.
 */
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

[Collection(LevelgenStatics.Name)]
public sealed class ModuleSetTests
{
    [Theory]
    [InlineData(64, 1, -1L)]
    [InlineData(65, 2, 1L)]
    [InlineData(3, 1, 7L)]
    [InlineData(128, 2, -1L)]
    public void ASetHasOneWordPer64Modules_AndItsLastWordsMaskCoversTheRest(int modules, int words, long mask)
    {
        // With 65 modules the second word uses a single bit, so the mask is 1; with 3 it is binary
        // 111, or 7; a full last word gives -1.
        using var table = TestTable.Free(modules);
        var full = new ModuleSet(initializeFull: true);

        Assert.Equal(words, full.WordCount);
        Assert.Equal(mask, full.lastItemUsageMask);
        Assert.Equal(modules, full.Count);
        Assert.True(full.Full);
        Assert.False(full.Empty);
        Assert.Equal(modules, full.Count());
        Assert.True(new ModuleSet().Empty);
    }

    [Fact]
    public void TheSpareBitsOfAFullSetAreIgnored_AndEnumerationEndsAtTheTablesEnd()
    {
        using var table = TestTable.Free(65);
        var full = new ModuleSet(initializeFull: true);
        // Module 64 is the one used bit of the second word, so removing it empties that word while
        // the first stays full.
        full.Remove(table[64]);

        Assert.False(full.Full);
        Assert.Equal(64, full.Count);
        Assert.Equal(Enumerable.Range(0, 64), full.Select(m => m.Index));
        full.Add(table[64]);
        Assert.True(full.Full);

        var array = new Module[70];
        full.CopyTo(array, 5);
        Assert.Same(table[0], array[5]);
        Assert.Same(table[64], array[69]);
    }

    [Fact]
    public void EntropyIsLnSumLessPLogPOverSum_CachedUntilABitReallyChanges()
    {
        using var table = TestTable.Free(3, i => i + 1f);
        var set = new ModuleSet(table.Modules);
        // The weights are 1, 2 and 3, their sum 6; 1 · ln 1 is 0 and drops out, which leaves about
        // 1.011.
        var expected = MathF.Log(6f) - ((2f * MathF.Log(2f)) + (3f * MathF.Log(3f))) / 6f;
        Assert.Equal(expected, set.Entropy, 5);

        // Removing a module that is not there keeps the cache, and its value.
        set.Remove(table[1]);
        var cached = set.Entropy;
        Assert.False(set.Remove(table[1]));
        Assert.Equal(cached, set.Entropy);
        Assert.Equal(MathF.Log(4f) - (3f * MathF.Log(3f) / 4f), cached, 5);

        set.Remove(table[0]);
        // Only weight 3 is left: ln 3 - 3 · ln 3 / 3 = 0.
        Assert.Equal(0f, set.Entropy, 6);

        // A copy takes the entropy over, and set operations change only what they must.
        var copy = new ModuleSet(set);
        Assert.Equal(set.Entropy, copy.Entropy);
        copy.Add(new ModuleSet(table.Modules));
        Assert.Equal(3, copy.Count);
        copy.Remove(set);
        Assert.Equal([0, 1], copy.Select(m => m.Index));
        copy.Intersect(new ModuleSet([table[1], table[2]]));
        Assert.Equal([1], copy.Select(m => m.Index));
        Assert.Equal(0f, copy.Entropy, 6);
    }
}
