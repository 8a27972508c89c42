/*
 * Tests how SceneObjectLoader works through its list of steps: chaining, waiting, retrying,
 * skipping by platform and announcing the end. Build sets up a loader with probe steps that write
 * what happens to them, with the frame number, into the static ProbeStep.Journal. The tests then
 * move time on with host.Step, end a waiting step by setting Finished, and compare the journal
 * with what they expect. The host comes before the scene objects, and the journal is emptied first
 * so that entries of an earlier run do not count.
 */
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which the static journal and frame
/// count need.
/// </summary>
[Collection(CoreStatics.Name)]
public class SceneObjectLoaderTests
{
    /// <summary>
    /// The settings only carry values: they are copied onto components of the objects S0, S1 and so
    /// on, in the order in which the loader runs them.
    /// </summary>
    private static (SceneObjectLoader Loader, ProbeStep[] Steps) Build(params ProbeStep[] settings)
    {
        ProbeStep.Journal.Clear();
        var root = new SceneObject("Loader");
        var loader = root.AddComponent<SceneObjectLoader>();
        // Otherwise the loader would start by itself at the first host.Step, before the test calls
        // StartLoading.
        loader.manualStart = true;
        var steps = new ProbeStep[settings.Length];
        for (var i = 0; i < settings.Length; i++)
        {
            var step = new SceneObject("S" + i).AddComponent<ProbeStep>();
            step.DoneAfterLoads = settings[i].DoneAfterLoads;
            step.Delay = settings[i].Delay;
            step.SupportAndroid = settings[i].SupportAndroid;
            step.SupportIOS = settings[i].SupportIOS;
            steps[i] = step;
            loader.loads.Add(step);
        }

        loader.doneLoading.AddListener(() => ProbeStep.Journal.Add($"done@{Time.FrameCount}"));
        return (loader, steps);
    }

    [Fact]
    public void StepsDoneAtOnceChainInOneFrameAndASlowStepHoldsTheNextUntilItIsDone()
    {
        using var host = Create();
        var (loader, steps) = Build(new ProbeStep(), new ProbeStep(), new ProbeStep { DoneAfterLoads = 0 }, new ProbeStep());
        host.Step();
        var frame = Time.FrameCount;
        loader.StartLoading();
        Assert.Equal([$"S0:Load@{frame}", $"S1:Load@{frame}", $"S2:Load@{frame}"], ProbeStep.Journal);

        // Three frames pass with S2 unfinished and nothing new in the journal. The fourth sees
        // Finished, so S3 and the end both carry frame + 4.
        host.Step(3);
        Assert.Equal(3, ProbeStep.Journal.Count);
        steps[2].Finished = true;
        host.Step();
        Assert.Equal([$"S3:Load@{frame + 4}", $"done@{frame + 4}"], ProbeStep.Journal.Skip(3));
        Assert.False(loader.IsLoading);
    }

    [Fact]
    public void AnEmptyListFiresDoneAtTheFirstStepAndARunAfterTheEndRunsAllStepsAgain()
    {
        using var host = Create();
        var (loader, _) = Build();
        host.Step();
        loader.StartLoading();
        Assert.Single(ProbeStep.Journal);

        var (again, steps) = Build(new ProbeStep(), new ProbeStep { DoneAfterLoads = 0 });
        host.Step();
        again.StartLoading();
        // A call during a run changes nothing: S0 still counts one load. After the end, the same
        // call starts over.
        again.StartLoading();
        Assert.Equal(1, steps[0].Loads);
        steps[1].Finished = true;
        host.Step();
        again.StartLoading();
        Assert.Equal(2, steps[0].Loads);
        Assert.Equal(2, steps[1].Loads);
    }

    [Fact]
    public void AStepNotDoneIsRetriedOncePerRetryDelayNotInEveryFrameAfterIt()
    {
        using var host = CreateWithStep(0.25);
        var (loader, steps) = Build(new ProbeStep { DoneAfterLoads = 0, Delay = 10f });
        host.Step();
        loader.StartLoading();

        // 35 s of frames: retries after 10, 20 and 30 s.
        host.Step(140);
        // At 0.25 s a frame, 40 frames make exactly 10 s, which is not yet more than the delay.
        // Three retries need about 3 x 41 = 123 of the 140 frames, and a fourth would need 164.
        Assert.Equal(3, steps[0].Retries);
        var retryFrames = ProbeStep.Journal.Where(e => e.StartsWith("S0:Retry", StringComparison.Ordinal))
            .Select(e => int.Parse(e[(e.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A retry comes once more than 10 s have passed since the last one: 41 frames of 0.25 s.
        Assert.Equal(41, retryFrames[1] - retryFrames[0]);
        Assert.Equal(41, retryFrames[2] - retryFrames[1]);
    }

    [Theory]
    [InlineData(DetectedPlatform.Android, "S1")]
    [InlineData(DetectedPlatform.IOS, "S0")]
    [InlineData(DetectedPlatform.PC, "S0,S1")]
    public void StepsThatDoNotSupportThePlatformAreSkipped(DetectedPlatform platform, string expected)
    {
        using var host = Create();
        var (loader, _) = Build(new ProbeStep { SupportAndroid = false }, new ProbeStep { SupportIOS = false });
        host.Step();
        Assert.Equal(SceneObjectLoader.RunningPlatform, loader.platform);
        // Set after the first frame, when the loader already holds the running platform.
        loader.platform = platform;
        loader.StartLoading();
        var loaded = ProbeStep.Journal.Where(e => e.Contains(":Load", StringComparison.Ordinal)).Select(e => e[..2]);
        Assert.Equal(expected, string.Join(",", loaded));
        Assert.StartsWith("done", ProbeStep.Journal[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void ALoaderStartsAtItsFirstFrameUnlessManual()
    {
        using var host = Create();
        ProbeStep.Journal.Clear();
        // Made without Build, which would set manualStart.
        var loader = new SceneObject("Auto").AddComponent<SceneObjectLoader>();
        loader.doneLoading.AddListener(() => ProbeStep.Journal.Add("done"));
        Assert.Empty(ProbeStep.Journal);
        host.Step();
        Assert.Equal(["done"], ProbeStep.Journal);
    }
}
