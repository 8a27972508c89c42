/*
 * Checks a list pool's counts as it runs out and grows, and that a list released twice is stored
 * once and comes back empty.
 */
using Engine.Pooling;

namespace Engine.Tests.Pooling;

public sealed class ListPoolTests
{
    [Fact]
    public void ReleasedListsComeBackEmpty_ThePoolGrowsByItsStep_AndADoubleReleaseKeepsOne()
    {
        var pool = new ListPool<int>(initial: 2, growBy: 3);
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal((2, 0), (pool.CountAll, pool.CountInactive));
        // Both initial lists are out, so this call adds three: 2 + 3 = 5 in all, two of them idle.
        var c = pool.Get();
        Assert.Equal((5, 2), (pool.CountAll, pool.CountInactive));

        a.AddRange([1, 2, 3]);
        pool.Release(a);
        pool.Release(a);
        pool.Release(null);
        Assert.Equal(3, pool.CountInactive);
        var again = pool.Get();
        Assert.Same(a, again);
        Assert.Empty(again);
        Assert.NotSame(b, c);
    }
}
