/*
 * Checks `StaticString`, a fixed-size text whose `Value` is one string object that `Set` rewrites
 * in place. The tests keep a reference to that object from before a write and then expect the new
 * characters in it, with the length still equal to the capacity.
 */
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

public class StaticStringTests
{
    /// <summary>
    /// Short numbers are padded with spaces on the side away from the alignment. Long ones lose
    /// their last characters under either alignment, so 1234567 in five places gives 12345, and the
    /// minus sign takes a place of its own.
    /// </summary>
    public static TheoryData<int, int, StaticString.CharAlignment, string> Texts => new()
    {
        { 5, 42, StaticString.CharAlignment.Left, "42   " },
        { 5, -42, StaticString.CharAlignment.Right, "  -42" },
        { 5, 1234567, StaticString.CharAlignment.Left, "12345" },
        { 5, 1234567, StaticString.CharAlignment.Right, "12345" },
        { 5, 0, StaticString.CharAlignment.Left, "0    " },
        { 5, -1234567, StaticString.CharAlignment.Left, "-1234" },
        { 3, -7, StaticString.CharAlignment.Right, " -7" },
        { 1, -7, StaticString.CharAlignment.Left, "-" },
        { 11, int.MinValue, StaticString.CharAlignment.Left, "-2147483648" },
        { 12, int.MinValue, StaticString.CharAlignment.Right, " -2147483648" },
        { 6, int.MinValue, StaticString.CharAlignment.Left, "-21474" },
        { 10, int.MaxValue, StaticString.CharAlignment.Left, "2147483647" },
        { 0, 99, StaticString.CharAlignment.Left, "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SetFillsTheCapacityExactly(int size, int value, StaticString.CharAlignment alignment, string text)
    {
        var s = new StaticString(size) { Alignment = alignment };
        var value0 = s.Value;
        s.Set(value);
        Assert.Equal(text, s.Value);
        Assert.Same(value0, s.Value);
        Assert.Equal(size, s.Value.Length);
    }

    [Fact]
    public void RewritingTheTextAllocatesNothingAndKeepsTheSameObject()
    {
        var s = new StaticString(8);
        var text = s.Value;
        Assert.Equal("        ", text);
        s.Set(1);
        ThreadAllocations.AssertNone(() =>
        {
            // The products run from -4985000 to 4984003, and the longest of them fills the eight
            // places exactly.
            for (var i = -5000; i < 5000; i++)
            {
                s.Set(i * 997);
            }
        });
        Assert.Same(text, s.Value);
        s.Set(-3);
        // The previous number had seven digits, so the places after -3 must be blanked again.
        Assert.Equal("-3      ", text);

        // A literal with the same characters is a different object and stays as it was.
        Assert.Equal("        ", new StaticString(8).Value);
    }
}
