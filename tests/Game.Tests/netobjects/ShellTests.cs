/*
 * Checks how a Shell plays back received pose samples, and how an owner's shell detects its own
 * moves. A test queues samples with AddPoseToQueue, advances time with ProcessPoseQueue, which
 * picks the current sample and its progress, and then calls ApplyInterpolatedPose to write the
 * blended pose to the transform. The index in a sample points into the list that
 * AddToIntepolateMap fills, so transforms are registered before samples can move them. Sample
 * records come from a static pool: an accepted one passes to the shell, a refused one stays with
 * the caller.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>A shell that records its teleports.</summary>
internal sealed class TestShell : Shell
{
    public List<(Vector3 position, Quaternion rotation)> Teleports { get; } = [];

    public override void HandleTeleport(Vector3 position, Quaternion rotation) => Teleports.Add((position, rotation));
}

[Collection(CoreStatics.Name)]
public sealed class ShellTests
{
    /// <summary>
    /// In seconds. One step is 0.4 of a 0.05 s sample.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A client shell driving one world-space transform, the shell's own.</summary>
    private static TestShell ClientShell()
    {
        var shell = new SceneObject("shell").AddComponent<TestShell>();
        // As the first registration this gets index 0, the index the samples in these tests
        // address.
        shell.AddToIntepolateMap(shell.Transform, true);
        shell.hostingState = HostingState.Client;
        return shell;
    }

    /// <summary>
    /// AddPoseToQueue takes the record by reference and, on accepting it, puts a different one in
    /// the caller's variable. The local copy absorbs that swap, so a test can still compare its own
    /// variable with the queued sample.
    /// </summary>
    private static void Queue(Shell shell, PropPose sample)
    {
        var mine = sample;
        Assert.True(shell.AddPoseToQueue(ref mine));
        Assert.NotSame(sample, mine);
    }

    [Fact]
    public void ThreeSamplesOf50msSteppedAt20msGiveProgress0Then04()
    {
        using var host = Create();
        var shell = ClientShell();
        for (int i = 1; i <= 3; i++)
        {
            Queue(shell, Sample(0.05f, (0, new Vector3(i, 0, 0))));
        }

        // The first step only takes a sample from the queue (3 become 2) and spends none of its
        // time on blending, so progress is 0.
        shell.ProcessPoseQueue(Step);
        Assert.NotNull(shell.currentPose);
        Assert.Equal(0f, shell._progress);
        Assert.Equal(2, shell.poseQueue.Count);

        shell.ProcessPoseQueue(Step);
        // 0.02 / 0.05 = 0.4, and blending X from 0 to 1 puts the transform at 0.4.
        Assert.Equal(0.4f, shell._progress, 5);
        shell.ApplyInterpolatedPose();
        Assert.Equal(0.4f, shell.Transform.Position.X, 4);
    }

    [Fact]
    public void LeftOverBlendTimeCarriesIntoTheNextQueuedSampleAndIsDroppedWhenTheQueueRunsDry()
    {
        using var host = Create();
        var shell = ClientShell();
        Queue(shell, Sample(0.05f, (0, new Vector3(1, 0, 0))));
        Queue(shell, Sample(0.05f, (0, new Vector3(2, 0, 0))));
        shell.ProcessPoseQueue(Step);

        // 0.08 s of blend finishes the first sample; the 0.03 s left over carries into the next step's sample.
        shell.ProcessPoseQueue(0.08f);
        Assert.Equal(1f, shell._progress);
        Assert.Equal(0.03f, shell._blendTimeElasped, 4);
        // A step of zero length still takes the second sample, and the carried time alone gives
        // 0.03 / 0.05 = 0.6.
        shell.ProcessPoseQueue(0f);
        Assert.Equal(0.6f, shell._progress, 4);

        // 0.03 + 0.1 = 0.13 s is more than the sample's 0.05 s, but no sample is left to take the
        // rest. If it were kept, a sample arriving later would start partway through.
        shell.ProcessPoseQueue(0.1f);
        Assert.Equal(1f, shell._progress);
        Assert.Equal(0f, shell._blendTimeElasped);
        Assert.True(shell.FinishedInterpolating());
    }

    [Fact]
    public void ATeleportSampleIsAppliedInFullInItsFirstStep()
    {
        using var host = Create();
        var shell = ClientShell();
        // The special delta time is what marks a sample as a teleport.
        Queue(shell, Sample(Shell.TeleportTimeMS, (0, new Vector3(5, 6, 7))));

        shell.ProcessPoseQueue(Step);

        // HandleTeleport gets the target pose once, in the very step that takes the sample; an
        // ordinary sample would be at progress 0 here.
        Assert.Equal([(new Vector3(5, 6, 7), Quaternion.Identity)], shell.Teleports);
        Assert.Equal(1f, shell._progress);
        shell.ApplyInterpolatedPose();
        Assert.Equal(new Vector3(5, 6, 7), shell.Transform.Position);
    }

    [Fact]
    public void ATeleportSampleWithoutPosesTeleportsNowhere()
    {
        using var host = Create();
        using var log = Log.Capture();
        var shell = new SceneObject("shell").AddComponent<TestShell>();
        // The position is set before the transform is registered, which is why ClientShell is not
        // used: the entry must start from 3.
        shell.Transform.Position = new Vector3(3, 0, 0);
        shell.AddToIntepolateMap(shell.Transform, true);
        shell.hostingState = HostingState.Client;
        Queue(shell, Sample(Shell.TeleportTimeMS));

        shell.ProcessPoseQueue(Step);

        Assert.Empty(shell.Teleports);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("teleport sample without a pose"));
        shell.ApplyInterpolatedPose();
        // Without a pose to go to, the shell stays at 3 rather than jumping to the origin.
        Assert.Equal(new Vector3(3, 0, 0), shell.Transform.Position);
    }

    [Fact]
    public void A13SecondBufferIsSkippedUntilBelowOneSecondAndTheLastTakenSampleBlends()
    {
        using var host = Create();
        var shell = ClientShell();
        var first = Sample(0.2f, (0, new Vector3(1, 0, 0)));
        var second = Sample(0.2f, (0, new Vector3(2, 0, 0)));
        Queue(shell, first);
        Queue(shell, second);
        Queue(shell, Sample(0.9f, (0, new Vector3(3, 0, 0))));
        // 0.2 + 0.2 + 0.9 = 1.3.
        Assert.Equal(1.3f, shell.totalBufferSeconds, 5);

        shell.ProcessPoseQueue(Step);

        // 1.3 − 0.2 = 1.1 is still at or above 1 s: the first is skipped; 0.9 after the second is below it.
        Assert.Same(second, shell.currentPose);
        // The time of the taken sample leaves the total as well as that of the skipped one: 1.3 −
        // 0.2 − 0.2 = 0.9, the length of the one still queued.
        Assert.Equal(0.9f, shell.totalBufferSeconds, 5);
        Assert.Single(shell.poseQueue);

        shell.ProcessPoseQueue(0.1f);
        // 0.1 s of a 0.2 s sample.
        Assert.Equal(0.5f, shell._progress, 4);
        // Halfway from 0 to 2 is 1; a blend starting at the skipped sample's target of 1 would
        // give 1.5.
        shell.ApplyInterpolatedPose();

        // Blended from the pose reached before the skip (the start), not from the skipped sample's target.
        Assert.Equal(1f, shell.Transform.Position.X, 4);
    }

    /// <summary>
    /// Without catch-up the 0.01 s step is 0.01 / 0.05 = 0.2 of the sample. A factor of 2 doubles
    /// that to 0.4, while a low-detail shell reaches 0.8, as if the factor were 4. At a factor of 1
    /// both kinds advance alike.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 0.2f)]
    [InlineData(false, 2.0f, 0.4f)]
    [InlineData(true, 2.0f, 0.8f)]
    [InlineData(true, 1.0f, 0.2f)]
    public void TheCatchUpCurveSpeedsTheBlendAndLowDetailShellsCatchUpHarderAboveOne(bool lowDetail, float factor, float progress)
    {
        using var host = Create();
        var manager = new SceneObject("Manager").AddComponent<GameManager>();
        // A constant curve gives the same factor however much is buffered, so each row tests a
        // single number.
        manager.NetCatchUpCurve = AnimationCurve.Constant(factor);
        var shell = ClientShell();
        shell.isLowDetail = lowDetail;
        Queue(shell, Sample(0.05f, (0, Vector3.UnitX)));
        Queue(shell, Sample(0.05f, (0, Vector3.UnitX)));
        // This step only takes the first sample, so the measured step below starts from progress
        // 0.
        shell.ProcessPoseQueue(Step);

        shell.ProcessPoseQueue(0.01f);

        Assert.Equal(progress, shell._progress, 4);
    }

    [Fact]
    public void ASampleOfAnotherSwitchVersionIsDroppedAndTheCallerKeepsItsRecord()
    {
        using var host = Create();
        var shell = ClientShell();
        shell.detailSwitchCount = 2;
        var sample = Sample(0.05f, (0, Vector3.UnitX));
        // The shell accepts only samples whose version equals its own switch count, here 2.
        sample.switchVersion = 3;
        var mine = sample;

        Assert.False(shell.AddPoseToQueue(ref mine));

        // A refused record is not swapped, so it still belongs to the caller, who has to release
        // or reuse it.
        Assert.Same(sample, mine);
        Assert.Empty(shell.poseQueue);
        // Time of a dropped sample must not be counted, or the buffer would look longer than it is
        // and queued samples would be skipped too soon.
        Assert.Equal(0f, shell.totalBufferSeconds);
    }

    /// <summary>
    /// The delta time is added to the running buffer total and divides the blend time. A NaN or an
    /// infinity would spoil that total for later samples too, and a negative value would shrink it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.05f)]
    [InlineData(float.PositiveInfinity)]
    public void ASampleWithAnUnusableDeltaTimeIsRefused(float deltaTime)
    {
        using var host = Create();
        var shell = ClientShell();
        var sample = Sample(deltaTime, (0, Vector3.UnitX));
        var mine = sample;

        Assert.False(shell.AddPoseToQueue(ref mine));
        Assert.Same(sample, mine);
        Assert.Empty(shell.poseQueue);
    }

    [Fact]
    public void The501stSampleDropsTheOldestAndItsTime()
    {
        using var host = Create();
        var shell = ClientShell();
        // The oldest sample is far longer than the others, so its time shows in the total. Neither
        // kind has poses, as only count and time matter here.
        var oldest = Sample(0.5f);
        Queue(shell, oldest);
        for (int i = 0; i < Shell.MaxQueuedPoses; i++)
        {
            Queue(shell, Sample(0.001f));
        }

        Assert.Equal(Shell.MaxQueuedPoses, shell.poseQueue.Count);
        Assert.DoesNotContain(oldest, shell.poseQueue);
        // 500 samples of 0.001 s make 0.5 s; had the dropped sample's time stayed in, the total
        // would be 1.0 s.
        Assert.Equal(0.5f, shell.totalBufferSeconds, 3);
    }

    [Fact]
    public void AnIdleClientShellAndAnOwnersShellDoNothingInAStep()
    {
        using var host = Create();
        var idle = ClientShell();
        Assert.True(idle.FinishedInterpolating());
        idle.ProcessPoseQueue(Step);
        Assert.Null(idle.currentPose);
        // Idle steps must not save up blend time, or the next sample to arrive would start ahead.
        Assert.Equal(0f, idle._blendTimeElasped);

        var owner = ClientShell();
        owner.hostingState = HostingState.Hosting;
        // An owner's shell still accepts the sample into its queue; it is ProcessPoseQueue that
        // leaves it untouched.
        Queue(owner, Sample(0.05f, (0, Vector3.UnitX)));
        owner.ProcessPoseQueue(Step);
        Assert.Null(owner.currentPose);
        Assert.Single(owner.poseQueue);
    }

    /// <summary>
    /// The shell has one entry, at index 0, so these are just below the range, just past it, and
    /// the lowest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MinValue)]
    public void APoseIndexOutsideTheEntriesIsWarnedAboutAndTheRestOfTheSampleApplies(int badIndex)
    {
        using var host = Create();
        using var log = Log.Capture();
        var shell = ClientShell();
        var sample = Sample(0.05f, (badIndex, new Vector3(9, 9, 9)), (0, new Vector3(1, 2, 3)));

        // StartingPose sets the entries at once, without queue or blend, so the next apply shows
        // the full pose. The "pose 0" in its warning is the place within the sample, not the bad
        // index.
        shell.StartingPose(sample);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("StartingPose: pose 0 has index " + badIndex));
        shell.ApplyInterpolatedPose();
        Assert.Equal(new Vector3(1, 2, 3), shell.Transform.Position);

        Queue(shell, Sample(0.05f, (badIndex, new Vector3(9, 9, 9)), (0, new Vector3(5, 2, 3))));
        shell.ProcessPoseQueue(Step);
        // 0.05 s completes the sample, so the valid entry reaches its target in full.
        shell.ProcessPoseQueue(0.05f);
        shell.ApplyInterpolatedPose();
        Assert.Equal(new Vector3(5, 2, 3), shell.Transform.Position);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("UseLerpInterpolation"));
    }

    [Fact]
    public void RegistrationRefusesMissingAndInactiveTransformsAndKeepsTheFirstInfoOfARepeat()
    {
        using var host = Create();
        using var log = Log.Capture();
        var shell = new SceneObject("shell").AddComponent<TestShell>();
        var child = Child(shell.SceneObject, "child");
        var hidden = Child(shell.SceneObject, "hidden");
        hidden.SetActive(false);

        var first = shell.AddToIntepolateMap(child.Transform, false);
        // Registering the same transform again returns the first info and ignores the new
        // world-space argument, so the entry stays in local space.
        var again = shell.AddToIntepolateMap(child.Transform, true);
        Assert.Equal(0, first.interpolateIndex);
        Assert.Equal(first, again);
        Assert.Single(shell.GetListOfPose()!);
        Assert.False(shell.GetListOfPose()![0].useWorldPos);

        // A refusal is reported as index -1 and an error in the log, one for the null transform
        // and one for the inactive one, and adds no entry.
        Assert.Equal(-1, shell.AddToIntepolateMap((Transform?)null, true).interpolateIndex);
        Assert.Equal(-1, shell.AddToIntepolateMap(hidden.Transform, true).interpolateIndex);
        Assert.Equal(2, log.CountAtLeast(LogLevel.Error));
        Assert.Single(shell.GetListOfPose()!);

        // The overload with a name makes a new child transform under the given parent and
        // registers it; an empty name is refused.
        var made = shell.AddToIntepolateMap("Hand", shell.Transform, false);
        Assert.Equal(1, made.interpolateIndex);
        Assert.Equal("Hand", made.tran!.Name);
        Assert.Same(shell.Transform, made.tran.Parent);
        Assert.Equal(-1, shell.AddToIntepolateMap(string.Empty, shell.Transform, false).interpolateIndex);

        shell.RemoveFromIntepolateMap(child.Transform);
        Assert.Single(shell.GetListOfPose()!);
        // Only the Hand is left, so the child goes in behind it at 1 instead of its former 0. An
        // index is therefore not to be kept across a removal.
        Assert.Equal(1, shell.AddToIntepolateMap(child.Transform, false).interpolateIndex);
    }

    [Fact]
    public void TheOwnersChangeTestReportsMovesAndEveryEntryDuringATeleport()
    {
        using var host = Create();
        var shell = ClientShell();
        shell.hostingState = HostingState.Hosting;

        Assert.False(shell.CheckMovedAndSetResult(0));

        shell.Transform.Position = new Vector3(0, 0, 0.001f);
        // The call also stores the new pose as the last result, so asking again without a further
        // move gives false.
        Assert.True(shell.CheckMovedAndSetResult(0));
        Assert.Equal(new Vector3(0, 0, 0.001f), shell.GetListOfPose()![0]._resultPos);
        Assert.False(shell.CheckMovedAndSetResult(0));

        // A turn alone counts as a change, even with the position unmoved.
        shell.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        Assert.True(shell.CheckMovedAndSetResult(0));

        // While teleporting the entry is reported although nothing moved; OnPositionTransmitted
        // ends that state.
        shell.isTeleporting = true;
        Assert.True(shell.CheckMovedAndSetResult(0));
        shell.OnPositionTransmitted();
        Assert.False(shell.CheckMovedAndSetResult(0));
    }

    [Fact]
    public void CleanUpEmptiesThePlaybackAndReturnsEverySampleToThePool()
    {
        using var host = Create();
        var shell = ClientShell();
        Queue(shell, Sample(0.05f, (0, Vector3.UnitX)));
        Queue(shell, Sample(0.05f, (0, Vector3.UnitX)));
        // This moves one sample from the queue to currentPose, so CleanUp has to return records
        // from both places.
        shell.ProcessPoseQueue(Step);
        shell.detailSwitchCount = 4;
        shell.pendingDelete = true;
        // Read only now, because queueing has itself changed the pool; the difference of 2 is then
        // CleanUp's alone.
        int free = Shell.propPosePool.FreeCount;

        shell.CleanUp();

        Assert.Null(shell.currentPose);
        Assert.Empty(shell.poseQueue);
        Assert.Equal(free + 2, Shell.propPosePool.FreeCount);
        Assert.Equal((0, false, 0f, 0f), (shell.detailSwitchCount, shell.pendingDelete, shell._progress, shell.totalBufferSeconds));
        // The registered entries and the hosting state outlive the clean-up, so only the playback
        // starts afresh.
        Assert.Single(shell.GetListOfPose()!);
        Assert.Equal(HostingState.Client, shell.hostingState);
    }
}
