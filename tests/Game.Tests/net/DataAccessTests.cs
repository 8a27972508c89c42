/*
 * Checks that DataAccess lengthens an array to reach the key on reads as well as writes, and that
 * it refuses keys that do not fit in a byte.
 */
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Net;

public sealed class DataAccessTests
{
    [Fact]
    public void ReadingAStatNeverWrittenGivesZeroAndLengthensTheArray()
    {
        var stats = new ArrayInt();
        Assert.Equal(0, DataAccess.GetValue(PlayerStatType.PST_DoneScenePreLoad, stats));
        // Access to index n leaves n + 1 entries, so a length of 15 puts this stat at index 14.
        Assert.Equal(15, stats.Count);
        Assert.All(stats.AsSpan().ToArray(), v => Assert.Equal(0, v));
    }

    [Fact]
    public void WritingPastTheEndFillsTheGapWithZeros()
    {
        var block = new NetArrayInt();
        block.Add(5);
        DataAccess.SetValue((byte)3, block, 7);
        Assert.Equal([5, 0, 0, 7], block.AsSpan().ToArray());
        Assert.Equal(7, DataAccess.GetValue((byte)3, block));
    }

    [Fact]
    public void TextsWorkTheSameWay()
    {
        var texts = new StringArray();
        Assert.Equal("", DataAccess.GetValue((byte)0, texts));
        Assert.Equal(1, texts.Count);
        DataAccess.SetValue(PlayerStatType.PST_HitEnemy, texts, "hit");
        Assert.Equal(["", "hit"], texts.AsSpan().ToArray());
    }

    [Theory]
    [InlineData(256)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AKeyOutsideAByteIsRefusedAndTheArrayIsNotTouched(int key)
    {
        var block = new ArrayInt();
        // The refusal must come before any lengthening, hence the check that the count is still 0.
        Assert.Throws<OverflowException>(() => DataAccess.GetValue(key, block));
        Assert.Throws<OverflowException>(() => DataAccess.SetValue(key, block, 1));
        Assert.Equal(0, block.Count);
    }

    [Fact]
    public void ACleardArrayKeepsItsOldValuesPastItsLength()
    {
        var block = new ArrayInt();
        DataAccess.SetValue((byte)2, block, 9);
        block.Clear();
        // Clear resets only the length. Reading index 2 lengthens the array to 3 again and
        // uncovers the old 9.
        Assert.Equal(9, DataAccess.GetValue((byte)2, block));
        Assert.Equal(3, block.Count);
    }
}
