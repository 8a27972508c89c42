/*
 * Covers the general `Utls` helpers: bit flags, command line, the shared byte buffer, wire
 * conversions, list and text tools, vector and pose maths, the two trackers and time texts. Pure
 * helpers are checked by value, many from tables, while those that touch the engine first create a
 * `CoreHost`. Several tests reach process-wide state, such as the command line, the shared buffer,
 * `RandomKeeper` and `Time`, so the class belongs to the `CoreStatics` collection, whose classes
 * do not run in parallel.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class UtlsTests
{
    /// <summary>
    /// C# uses only the low five bits of a shift count, so an unguarded shift by -1 would set bit
    /// 31. Positions outside 0 to 31 must return the field unchanged.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 1u)]
    [InlineData(0u, 31, 0x80000000u)]
    [InlineData(5u, 32, 5u)]
    [InlineData(5u, -1, 5u)]
    [InlineData(1u, 1, 3u)]
    public void SetFlagSetsBitsZeroTo31Only(uint field, int n, uint expected) => Assert.Equal(expected, Utls.SetFlag(field, n));

    /// <summary>
    /// An unguarded shift by 32 would act as a shift by 0 and turn 7 into 6.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFFFu, 31, 0x7FFFFFFFu)]
    [InlineData(0xFFFFFFFFu, 0, 0xFFFFFFFEu)]
    [InlineData(7u, 32, 7u)]
    [InlineData(7u, -1, 7u)]
    public void UnsetFlagClearsBitsZeroTo31Only(uint field, int n, uint expected) => Assert.Equal(expected, Utls.UnsetFlag(field, n));

    [Theory]
    [InlineData("-adm", true)]
    [InlineData("/opt/quillfrost/Quillfrost", true)]
    [InlineData("-ADM", false)]
    [InlineData("-adm=1", false)]
    [InlineData("-ad", false)]
    [InlineData("10.0.0.1", true)]
    public void CommandLineSwitchesMatchWholeArgumentsCaseSensitively(string name, bool expected)
    {
        Utls.SetCommandLineForTests(["/opt/quillfrost/Quillfrost", "-adm", "-ip", "10.0.0.1"]);
        try
        {
            Assert.Equal(expected, Utls.HasCommandLineArgument(name));
        }
        finally
        {
            // The override outlives the test, so it is removed even when the assertion throws.
            Utls.SetCommandLineForTests(null);
        }
    }

    [Fact]
    public void TheSharedBufferKeepsEarlierBytesAndRefusesMoreThan2048()
    {
        var ten = Enumerable.Range(1, 10).Select(i => (byte)i).ToList();
        var buffer = Utls.GetInternalArray(ten);
        Assert.Same(Utls.tempBuffer, buffer);
        Assert.Equal(2048, buffer.Length);

        var again = Utls.GetInternalArray(new List<byte> { 90, 91, 92 });
        Assert.Same(buffer, again);
        // Only the three new bytes are written; places 3 to 9 still hold the earlier list. Callers
        // therefore have to know the length of their own data.
        Assert.Equal(new byte[] { 90, 91, 92, 4, 5, 6, 7, 8, 9, 10 }, again[..10]);

        // Exactly 2048 bytes still fit, and this call returns the same buffer.
        Assert.Same(buffer, Utls.GetInternalArray(new List<byte>(new byte[2048])));
        buffer[0] = 42;
        Assert.Throws<ArgumentOutOfRangeException>(() => Utls.GetInternalArray(new List<byte>(new byte[2049])));
        // The refusal comes before any byte is written, so the first one is still 42.
        Assert.Equal(42, buffer[0]);
        Assert.Equal(256, Utls.hitdataEncode.Length);

        // A received blob gives its content only, not the spare bytes of its storage.
        var blob = new ArrayBuffer();
        blob.AddRange([7, 8, 9, 10, 11]);
        blob.Clear();
        blob.AddRange([1, 2]);
        // Fills the first ten places with 50, so a copy that ran past the blob's two bytes would
        // show in places 2 and 3.
        Utls.GetInternalArray(Enumerable.Repeat((byte)50, 10).ToList());
        Assert.Equal(new byte[] { 1, 2, 50, 50 }, Utls.GetInternalArray(blob)[..4]);
    }

    [Fact]
    public void WireConversionsOnlyChangeTheNumberWidth()
    {
        var position = new EPosition(1.25, -2.5, 1e10);
        Assert.Equal(new Vector3(1.25f, -2.5f, 1e10f), Utls.ePosToVector(position));
        Assert.Equal(Utls.ePosToVector(position), position.ePosToVectorSelf());

        var back = Utls.VectorToEPos(new Vector3(0.1f, 2f, -3f));
        // The float is widened as it is, so the result equals the double of 0.1f and not the
        // double 0.1.
        Assert.Equal((double)0.1f, back.x);
        Assert.Equal(-3.0, back.z);
        Assert.Equal(back.y, new Vector3(0.1f, 2f, -3f).VectorToEPosSelf().y);
        // This overload writes into the position it is given instead of returning a new one.
        Utls.VectorToEPos(position, new Vector3(4, 5, 6));
        Assert.Equal((4.0, 5.0, 6.0), (position.x, position.y, position.z));

        var rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        var wire = Utls.QuaternionToEQ(rotation);
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.9f), (wire.x, wire.y, wire.z, wire.w));
        Assert.Equal(rotation, Utls.eQToQuaternion(wire));
        Assert.Equal(rotation, rotation.QuaternionToEQSelf().eQToQuaternionSelf());
    }

    /// <summary>
    /// With 4 players and requirements 1, 3, 3, 5 the largest that fits is 3, first found at index
    /// 1. The lists need not be sorted: 1, 3, 3, 2 with input 3 also gives 1. The value -7 marks
    /// rows where nothing fits.
    /// </summary>
    public static TheoryData<int[], int, bool, int> Requirements => new()
    {
        { [1, 3, 3, 5], 4, true, 1 },
        { [1, 3, 3, 5], 0, false, -7 },
        { [1, 3, 3, 5], 5, true, 3 },
        { [1, 3, 3, 5], 100, true, 3 },
        { [4, 2, 4], 4, true, 0 },
        { [], 4, false, -7 },
        { [1, 3, 3, 2], 3, true, 1 },
        { [1, 3, 3, 2], 0, false, -7 },
        { [1, 2], 1, true, 0 },
        { [1, 2], 5, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Requirements))]
    public void TheLargestRequirementNotAboveTheInputWinsFirstAmongEquals(int[] counts, int input, bool found, int index)
    {
        var requirements = counts.Select(c => (RequirementInterface?)new Requirement(c)).ToArray();
        // A value no search can return, which shows that a failed search leaves the reference
        // argument alone.
        var result = -7;
        Assert.Equal(found, Utls.FindIndexMatchRequirement(input, requirements, ref result));
        Assert.Equal(index, result);
        Assert.False(Utls.FindIndexMatchRequirement(input, null, ref result));
    }

    [Fact]
    public void BackRemoveMovesTheLastElementIntoTheGap()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        Utls.BackRemove(list, 1);
        // The 4 fills the place of the removed 2, which saves shifting the rest but gives up the
        // order.
        Assert.Equal([1, 4, 3], list);
        Utls.BackRemove(list, 2);
        Assert.Equal([1, 4], list);
        Utls.RemoveLastQFT(list);
        Utls.RemoveLastQFT(list);
        // The list is already empty at this third call, which must do nothing.
        Utls.RemoveLastQFT(list);
        Assert.Empty(list);

        var names = new List<string?> { "a" };
        // The number is an index that must exist afterwards, not a count to add: 3 makes four
        // elements, and a later 1 changes nothing.
        Utls.ExpendList(names, 3);
        Assert.Equal(["a", null, null, null], names);
        Utls.ExpendList(names, 1);
        Assert.Equal(4, names.Count);
    }

    public static TheoryData<int, string> Numbers => new()
    {
        { 7, "7" },
        { 10, "10" },
        { 2147483647, "2147483647" },
        { 0, "0" },
        { -5, "-5" },
        { int.MinValue, "-2147483648" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ToCharsNonAllocWritesTheDecimalTextAtTheStart(int n, string text)
    {
        var output = "##############".ToCharArray();
        var written = Utls.ToCharsNonAlloc(n, output, 2);
        Assert.Equal(text.Length, written);
        // Writing starts at offset 2 and touches only the digits and sign, so the marks on both
        // sides remain. The longest text, for `int.MinValue`, has 11 characters and leaves one
        // mark at the end.
        Assert.Equal("##" + text + new string('#', 12 - text.Length), new string(output));
        // This array is one place too short once the offset of 2 is counted.
        Assert.Throws<ArgumentOutOfRangeException>(() => Utls.ToCharsNonAlloc(n, new char[text.Length + 1], 2));
    }

    [Fact]
    public void VectorsSwizzleAverageAndTurn()
    {
        Assert.Equal(new Vector3(1, 0, 2), Utls.x0z(new Vector2(1, 2)));
        Assert.Equal(new Vector2(1, 3), Utls.xy0(new Vector3(1, 2, 3)));
        Assert.Equal(2f, Utls.Average(new Vector3(1, 2, 3)));
        // Turning one way maps (x, y, z) to (z, 0, -x), the other way to (-z, 0, x); the height is
        // dropped.
        Assert.Equal(new Vector3(3, 0, -1), Utls.RotateVector90(new Vector3(1, 5, 3), true));
        Assert.Equal(new Vector3(-3, 0, 1), Utls.RotateVector90(new Vector3(1, 5, 3), false));
    }

    [Fact]
    public void APoseKeepsItsRelationWhenItsAnchorMoves()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Utls.CalculateRelativePoseToNewAnchor(
            new Vector3(1, 0, 0), Quaternion.Identity,
            new Vector3(10, 0, 0), quarter,
            new Vector3(1, 0, 2), Quaternion.Identity,
            out var position, out var rotation);

        // Two ahead of the old anchor is two ahead of the new one, which faces +X.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), position) < 1e-5f, position.ToString());
        // A quaternion and its negation describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, rotation)) > 0.99999f);
    }

    [Fact]
    public void APointInABoxLiesInsideTheTurnedBoxAndOnItsBaseWithoutHeight()
    {
        using var core = CoreHost.Create();
        // A fixed moment is passed before the first draw from the shared generator.
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 5, 1, 0, 0, 0, TimeSpan.Zero));
        var box = new SceneObject("box").Transform;
        box.Position = new Vector3(10, 5, 0);
        box.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var size = new Vector3(2, 4, 6);
        for (var i = 0; i < 200; i++)
        {
            var before = RandomKeeper.globalRandom.state;
            var p = Utls.GetPointInBox(box, Vector3.Zero, size, includeY: true);
            // A changed state proves that the point was drawn from `globalRandom`.
            Assert.NotEqual(before, RandomKeeper.globalRandom.state);
            // Undoing the box's position and turn brings the point into box space, where each axis
            // reaches half the size: 1, 2 and 3.
            var local = Vector3.Transform(p - box.Position, Quaternion.Inverse(box.Rotation));
            Assert.InRange(local.X, -1f, 1f);
            Assert.InRange(local.Y, -2f, 2f);
            Assert.InRange(local.Z, -3f, 3f);

            var flat = Utls.GetPointInBox(box, Vector3.Zero, size, includeY: false);
            // Without height the point keeps the Y of the box's centre, here 5.
            Assert.Equal(5f, flat.Y, 4);
        }
    }

    [Fact]
    public void SetLayerReachesInactiveChildrenAndChangeActivationEveryObject()
    {
        using var core = CoreHost.Create();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        Utls.SetLayer(root, 5, includeChildren: false);
        Assert.Equal(0, child.Layer);
        Utls.SetLayer(root, 6, includeChildren: true);
        Assert.Equal(6, root.Layer);
        Assert.Equal(6, child.Layer);

        Utls.ChangeActivation([root, child], false);
        Assert.False(root.ActiveSelf);
        Utls.ChangeActivation([root, child], true);
        // This needs both objects active, including the child that was switched off at the start.
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void TheSideTrackerCountsUnscaledTimeOnOneSideAndResetsTheOther()
    {
        using var core = CoreHost.Create(0.25);
        var tracker = new Utls.SideStateTracker();
        // Scaled time stands still from here, so the seconds counted below can only come from
        // unscaled time.
        Time.TimeScale = 0f;
        core.Step();
        tracker.UpdateSide(Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 1));
        // This point lies exactly on the dividing plane and still counts as right. Each call adds
        // the frame's 0.25, which makes 0.5.
        tracker.UpdateSide(Vector3.Zero, Vector3.UnitX, new Vector3(0, 0, 1));
        Assert.Equal(0.5f, tracker.rightStayTime);
        // The time must exceed the threshold, so 0.5 against 0.5 is not enough. A successful check
        // sets the timer back to zero.
        Assert.False(tracker.ShouldSwitchRight(0.5f));
        Assert.True(tracker.ShouldSwitchRight(0.4f));
        Assert.Equal(0f, tracker.rightStayTime);

        tracker.UpdateSide(Vector3.Zero, Vector3.UnitX, new Vector3(-1, 0, 0));
        Assert.Equal(0.25f, tracker.leftStayTime);
        Assert.True(tracker.ShouldSwitchLeft(0.1f));
        tracker.UpdateSide(Vector3.Zero, Vector3.UnitX, new Vector3(-1, 0, 0));
        tracker.Clear();
        Assert.Equal(0f, tracker.leftStayTime);
    }

    [Fact]
    public void TheVelocityTrackerAveragesItsRingWithUnwrittenSlotsAsZero()
    {
        var tracker = new Utls.VelocityHistoryTracker(4, Vector3.Zero);
        // Moving 1 in half a second is a speed of 2. Averaged over four slots, three of them still
        // zero, it gives 0.5.
        Assert.Equal(2f, tracker.StoreSample(0.5f, new Vector3(1, 0, 0)));
        Assert.True(tracker.GetVelocityEstimation(out var velocity));
        Assert.Equal(new Vector3(0.5f, 0, 0), velocity);
        Assert.Equal(new Vector3(1, 0, 0), tracker.previousPos);

        for (var i = 2; i <= 5; i++)
        {
            tracker.StoreSample(0.5f, new Vector3(i, 0, 0));
        }

        tracker.GetVelocityEstimation(out velocity);
        Assert.Equal(new Vector3(2, 0, 0), velocity);
        // The fifth sample wrapped round and replaced the first, so the next slot is 1.
        Assert.Equal(1, tracker.EstimationSampleIndex);

        // A step of no time (a paused game) gives no sample rather than an infinite one.
        Assert.Equal(0f, tracker.StoreSample(0f, new Vector3(9, 0, 0)));
        tracker.GetVelocityEstimation(out velocity);
        Assert.Equal(new Vector3(2, 0, 0), velocity);
        // The position still moves on, so the next sample will not include this jump.
        Assert.Equal(new Vector3(9, 0, 0), tracker.previousPos);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Utls.VelocityHistoryTracker(0, Vector3.Zero));
    }

    [Fact]
    public void TimeTextsFormatSecondsSinceTheUnixEpoch()
    {
        // The expected text goes through local time as well, which keeps the test independent of
        // the machine's time zone.
        var local = DateTimeOffset.FromUnixTimeSeconds(86400).ToLocalTime();
        Assert.Equal(local.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), Utls.utsToString(86400));
        Assert.Equal(local.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), Utls.utsToString(86400, "yyyy"));
        // This many seconds lies beyond the range of `DateTimeOffset`, and the result is an empty
        // text instead of an exception.
        Assert.Equal(string.Empty, Utls.utsToString(long.MaxValue));
        Assert.Equal(19, Utls.nowToString().Length);
        Assert.True(Utls.nowToUts() > 1_700_000_000);
    }

    /// <summary>
    /// Stands for a requirement with a fixed player count.
    /// </summary>
    private sealed class Requirement(int count) : RequirementInterface
    {
        public int GetPlayerCountReq() => count;
    }
}
