using Engine.Characters;
using Engine.Logging;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public sealed partial class SkinnedAnimator
{
    private const float AutoClearSeconds = 0.5f;

    /// <summary>
    /// The controller's animation state after one of its updates (it runs only where the controller is enabled, the
    /// prop's owner). On the owner, when layer 0's phase is positive and its phase, parameter or form differs from
    /// the values seen last, a record from the registry's pool is applied here at once and sent to the scene server
    /// (important); the record goes back to the pool whatever the send answers, since the send has copied what it
    /// needs by then. The values are remembered on every call that reaches the owner's check, a phase of 0 too.
    /// </summary>
    public void SetAnimatorProperties(ref MotionControllerState state)
    {
        if (GetPropShell() is not { IsHost: true } prop || state.AnimatorStates is not { Length: > 0 } layers)
        {
            return;
        }

        ref var current = ref layers[0];
        var remembered = prevForDirtyCheck.AnimatorStates[0];
        int phase = current.MotionPhase;
        int parameter = current.MotionParameter;
        int form = current.MotionForm;
        if (phase > 0 && (phase != remembered.MotionPhase || parameter != remembered.MotionParameter || form != remembered.MotionForm))
        {
            Send(prop, phase, parameter, form, current.AutoClearMotionPhase);
        }

        remembered.MotionPhase = phase;
        remembered.MotionParameter = parameter;
        remembered.MotionForm = form;
    }

    /// <summary>
    /// Applies a record's layer 0: the phase, form and parameter integers and the offset float; then starts the
    /// auto-clear countdown when the record asks for it (floor(0.5 s ÷ the engine's maximum frame step), read now;
    /// 0 when that step is 0 or less), otherwise cancels any countdown. A record without a layer state is logged and
    /// skipped: reading its layer 0 would grow the received record.
    /// </summary>
    public void SetAnimatorProperties_RPC(MotionState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.AnimatorStates.Count == 0)
        {
            Log.Warning($"Motion state for prop {state.propId} without a layer state skipped");
            return;
        }

        var layer = state.AnimatorStates[0];
        SyncedPhase = layer.MotionPhase;
        if (animator is { } target)
        {
            target.SetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0, layer.MotionPhase);
            target.SetInteger(AnimatorParamID.MOTION_STYLE_NAMES_0, layer.MotionForm);
            target.SetInteger(AnimatorParamID.MOTION_PARAMETER_NAMES_0, layer.MotionParameter);
            target.SetFloat(AnimatorParamID.NormalizedAnimOffset, layer.NormalizedAnimOffset);
        }

        canClearCountDown = layer.AutoClear == 1 ? AutoClearFrames(Time.MaximumDeltaTime) : -1;
        stepsAtApply = HandStepsRun();
    }

    /// <summary>
    /// The auto-clear step, once a frame on every client: while the phase integer is positive and a countdown runs,
    /// it counts down one frame; at 0 the three integers are cleared and the countdown ends. An animator that
    /// updates in the physics step while the game steps physics by hand has not read the phase before the next
    /// step the stepper runs, and the stepper runs none until the game starts: until that step the countdown waits,
    /// or the phase would be cleared unread (a monster's rise written in the frame before the start stayed unplayed,
    /// and its spawn motion, which ends with its state, never ended).
    /// </summary>
    public void CheckClear()
    {
        if (animator is not { } target || target.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0) <= 0 || canClearCountDown < 0)
        {
            return;
        }

        if (stepsAtApply >= 0 && HandStepsRun() == stepsAtApply)
        {
            return;
        }

        if (canClearCountDown > 0)
        {
            canClearCountDown--;
            return;
        }

        ClearAnimationState();
        canClearCountDown = -1;
    }

    /// <summary>The frames of the auto-clear countdown for a maximum frame step; 0 for a step of 0 or less, or none at all.</summary>
    internal static int AutoClearFrames(float maximumStep)
    {
        if (!(maximumStep > 0f))
        {
            return 0;
        }

        double frames = Math.Floor(AutoClearSeconds / maximumStep);
        return frames >= int.MaxValue ? int.MaxValue : (int)frames;
    }

    /// <summary>
    /// The steps the game's physics stepper has run, when the animator updates in them because the stepper steps
    /// the world by hand; −1 when the animator updates each frame or the engine steps the world.
    /// </summary>
    private long HandStepsRun() =>
        animator is { updateMode: AnimatorUpdateMode.AnimatePhysics } && IPuppetPhysicsStepper.Current is { StepsByHand: true } stepper ? stepper.StepsRun : -1;

    private void Send(PropShell prop, int phase, int parameter, int form, bool autoClear)
    {
        var pool = NetObjManager.SyncAnimationCmdPool;
        var record = pool.Get();
        try
        {
            record.propId = prop.propInfo.propId;
            var layer = record.AnimatorStates[0];
            layer.MotionPhase = phase;
            layer.MotionParameter = parameter;
            layer.MotionForm = form;
            layer.NormalizedAnimOffset = animator?.GetFloat(AnimatorParamID.NormalizedAnimOffset) ?? 0f;
            layer.AutoClear = autoClear ? (byte)1 : (byte)0;
            SetAnimatorProperties_RPC(record);

            // Without a scene server (a scene being built, a tool) the change stays local.
            GameRunTime.SceneServer?.SendToScene(record, true);
        }
        finally
        {
            pool.Release(record);
        }
    }

    private void ForgetRemembered()
    {
        prevForDirtyCheck.propId = 0;
        var layers = prevForDirtyCheck.AnimatorStates;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            layer.MotionPhase = 0;
            layer.MotionForm = 0;
            layer.MotionParameter = 0;
            layer.NormalizedAnimOffset = 0f;
            layer.AutoClear = 0;
        }
    }
}
