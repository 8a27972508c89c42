using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// Runs a scene's load steps in order after it loads: each step starts when the previous one is done (a step done
/// at once costs no frame), a slow step is retried once per its retry delay, steps that do not support the
/// platform are skipped, and <see cref="doneLoading"/> fires after the last. Starts at its first frame unless
/// <see cref="manualStart"/> is set. Main thread.
/// </summary>
[ContentType]
public class SceneObjectLoader : Component
{
    /// <summary>The steps, in order.</summary>
    public List<SceneLoadObject> loads = [];

    /// <summary>Invoked once after the last step of each run.</summary>
    public SceneEvent doneLoading = new();

    /// <summary>The platform whose unsupported steps are skipped; set to the running platform at the first frame.</summary>
    public DetectedPlatform platform = DetectedPlatform.EDITOR;

    /// <summary>When set, the loader waits for an explicit <see cref="StartLoading"/>.</summary>
    public bool manualStart;

    private RoutineHandle loadHandle;

    /// <summary>The platform this program runs on.</summary>
    public static DetectedPlatform RunningPlatform =>
        OperatingSystem.IsAndroid() ? DetectedPlatform.Android : OperatingSystem.IsIOS() ? DetectedPlatform.IOS : DetectedPlatform.PC;

    /// <summary>Whether the loading routine runs.</summary>
    public bool IsLoading => loadHandle.IsRunning;

    /// <summary>Runs the loading routine; while it runs, a further call does nothing.</summary>
    public void StartLoading() => loadHandle = Routines.RunSingleton(LoadingInternal(), loadHandle, SingletonMode.Abort, this);

    protected override void Start()
    {
        platform = RunningPlatform;
        if (!manualStart)
        {
            StartLoading();
        }
    }

    /// <summary>The loading routine; <see cref="SceneLoadManager"/> wraps the steps with its own work.</summary>
    protected virtual IEnumerator<Wait> LoadingInternal() => RunSteps();

    /// <summary>The steps in order, then <see cref="doneLoading"/>.</summary>
    protected IEnumerator<Wait> RunSteps()
    {
        for (var i = 0; i < loads.Count; i++)
        {
            var step = loads[i];
            if (step is null || step.IsDestroyed)
            {
                continue;
            }

            if ((platform == DetectedPlatform.IOS && !step.SupportIOS) || (platform == DetectedPlatform.Android && !step.SupportAndroid))
            {
                continue;
            }

            var elapsed = 0f;
            step.Load();
            while (!step.IsDone())
            {
                elapsed += Time.UnscaledDeltaTime;
                if (elapsed > step.RetryDelay())
                {
                    // Counting starts again after each retry, so a slow step is retried once per delay.
                    step.RetryLoad();
                    elapsed = 0f;
                }

                yield return Wait.NextFrame;
            }
        }

        doneLoading.Invoke();
    }
}
