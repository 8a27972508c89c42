using Engine.Hosting;
using Engine.Logging;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    /// <summary>Whether a quit request went ahead: the host stops calling <see cref="RunFrame"/>.</summary>
    public bool HasQuit { get; private set; }

    private bool inFrame;

    /// <summary>
    /// Runs one frame, in this order: (1) clocks from <paramref name="realElapsedSeconds"/>; (2) fixed steps while
    /// the accumulator holds one: fixed-update callbacks, then the physics step unless automatic stepping is off;
    /// (3) input poll; (4) update callbacks, then routines; (5) late-update callbacks; (6) after-all-updates hooks;
    /// (7) end of frame: marked objects destroyed, content loads completed, scene events raised, load callbacks
    /// run, main-thread work run; (8) render. A quit request made during the frame is handled after it. Starts of
    /// newly enabled components run before each of the phases 2, 4 and 5. Main thread; not re-entrant.
    /// </summary>
    public void RunFrame(double realElapsedSeconds)
    {
        ThrowIfWrongThread();
        ObjectDisposedException.ThrowIf(disposed, this);
        if (HasQuit)
        {
            return;
        }

        if (inFrame)
        {
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        }

        inFrame = true;
        try
        {
            RunPhases(realElapsedSeconds);
        }
        finally
        {
            inFrame = false;
        }

        if (quitRequested)
        {
            ProcessQuit();
        }
    }

    private void RunPhases(double realElapsedSeconds)
    {
        Clock.BeginFrame(realElapsedSeconds);

        Lifecycle.RunStarts();
        while (Clock.TryBeginFixedStep())
        {
            try
            {
                Lifecycle.FixedUpdates.Invoke();
                if (AutoStepPhysics)
                {
                    StepPhysics();
                }
            }
            finally
            {
                Clock.EndFixedStep();
            }

            Lifecycle.RunStarts();
        }

        PollInput();
        RunHooks(FrameHook.BeforeUpdate);

        Lifecycle.RunStarts();
        Lifecycle.Updates.Invoke();
        Routines.Step();
        RunHooks(FrameHook.AfterUpdate);

        Lifecycle.RunStarts();
        Lifecycle.LateUpdates.Invoke();
        RunHooks(FrameHook.AfterAllUpdates);

        EndOfFrame();
        Render();
    }

    /// <summary>
    /// Steps the physics backend once by the fixed step, for a game that switched automatic stepping off and
    /// steps by hand (inside its fixed update). Main thread.
    /// </summary>
    public void StepPhysics()
    {
        try
        {
            Physics.Step((float)Clock.FixedDeltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Physics step");
        }
    }

    private void PollInput()
    {
        try
        {
            Input.Poll();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Input poll");
        }
    }

    private void EndOfFrame()
    {
        Lifecycle.ProcessDestroyQueue();

        // Content loads complete after the destruction step, so an unload's handle completes with its objects gone,
        // and before the scene events, so a scene loaded now raises its event in this frame.
        content?.CompleteLoads();
        Scenes.RaisePendingEvents();
        content?.RunCallbacks();
        MainThread.RunPending();

        // Callbacks and completed work may have changed scenes and marked objects too; both settle in this frame.
        Scenes.RaisePendingEvents();
        Lifecycle.ProcessDestroyQueue();
    }

    private void Render()
    {
        try
        {
            Renderer.Render();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Render");
        }
    }
}
