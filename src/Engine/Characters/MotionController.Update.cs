/*
 * Runs the controller's frame and its message delivery. Update gathers time and root motion, takes
 * every layer through UpdateLayer in index order, and lets HandOnState pass the resulting phases
 * on. Within a layer, Start and End are the two ways the active motion changes, and calls into
 * motions go through try blocks or Ask, so one that throws ends up in Fail while the rest carry
 * on. The layers share the movement and rotation by reference, so a later layer sees what an
 * earlier one made of them. Messages come in through OnBusMessage or directly to Deliver.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Characters;

public sealed partial class MotionController
{
    protected override void Awake()
    {
        animator ??= SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        // Layer 0 exists from here on, even if no motion is ever added.
        EnsureLayer(0);
    }

    protected override void OnEnable()
    {
        // Parts added while the controller was off are found again.
        actorControllerSearched = false;
        partsSearched = false;
        // The MessageKey getter reuses subscribedKey when messageKey is empty. Without this reset,
        // a controller whose messageKey was "a" and was emptied while disabled would subscribe
        // under "a" again instead of its own key.
        subscribedKey = null;
        subscribedKey = MessageKey;
        MessageBus.Subscribe(subscribedKey, busHandler);
        // Root motion comes by OnAnimatorMove just from an animator on the same object, so one on
        // a child has nothing to refresh here.
        if (animator is { } own && ReferenceEquals(own.SceneObject, SceneObject))
        {
            own.RefreshMoveReceivers();
        }
    }

    protected override void OnDisable()
    {
        if (subscribedKey is not null)
        {
            // Uses the key stored at subscription, because messageKey may have changed since.
            MessageBus.Unsubscribe(subscribedKey, busHandler);
        }
    }

    protected override void Start()
    {
        // Motions added before this point are prepared by the loop below; AddMotion prepares later
        // ones itself.
        started = true;
        foreach (var layer in layers)
        {
            for (var i = 0; i < layer.Motions.Count; i++)
            {
                Prepare(layer.Motions[i]);
            }
        }
    }

    protected override void Update()
    {
        var frame = Time.FrameCount;
        // Time is added before the frame-group check, so skipped frames are not lost: at 0.02 s a
        // frame, a character updated every second frame gets 0.04 s.
        pendingDeltaTime += Time.DeltaTime;
        if (ActorController is { } character && !character.UpdatesThisFrame(frame))
        {
            return;
        }

        // Counts the updates within one frame: the first gets 1, a second in the same frame 2.
        updateIndex = frame == lastUpdateFrame ? updateIndex + 1 : 1;
        lastUpdateFrame = frame;
        var deltaTime = pendingDeltaTime;
        pendingDeltaTime = 0f;
        ActorController?.RefreshGrounded();

        // Taken and reset before the motions run, so movement accumulated during this update
        // belongs to the next one. Skipped frames return above and keep gathering.
        var movement = gatheredMovement;
        var rotation = gatheredRotation;
        gatheredMovement = Vector3.Zero;
        gatheredRotation = Quaternion.Identity;
        // The unmodified values are published first, so the motions' tests can read them; layer
        // 0's active motion may replace them later.
        RootMotionMovement = movement;
        RootMotionRotation = rotation;
        for (var i = 0; i < layers.Count; i++)
        {
            UpdateLayer(layers[i], deltaTime, ref movement, ref rotation);
        }

        HandOnState();
    }

    private void Prepare(MotionBase motion)
    {
        try
        {
            motion.Initialize();
            motion.LoadAnimatorData();
        }
        catch (Exception e)
        {
            Fail(motion, e, "setting up");
        }
    }

    /// <summary>
    /// Order matters: the queued request goes first, then the running motion may end itself, then a
    /// motion of higher priority may take over, and whatever is active at the end is updated.
    /// </summary>
    private void UpdateLayer(MotionControllerLayer layer, float deltaTime, ref Vector3 movement, ref Quaternion rotation)
    {
        ReadAnimatorLayer(layer);
        var motions = layer.Motions;
        for (var i = 0; i < motions.Count; i++)
        {
            var motion = motions[i];
            motion.IsActivatedFrame = false;
            motion.IsAnimatorActive = motion.IsEnabled && Ask(motion, static m => m.IsInMotionState);
        }

        if (layer.QueuedMotion is { } queued)
        {
            if (!queued.IsEnabled || (ReferenceEquals(layer.ActiveMotion, queued) && queued.IsActive))
            {
                // A request that is disabled or already running is dropped. One the active motion
                // refuses stays queued and is tried at the next update.
                layer.QueuedMotion = null;
            }
            else if (layer.ActiveMotion is not { } current || Ask(current, queued, static (m, other) => m.TestInterruption(other)))
            {
                // Cleared before Start, so a request made during the activation is not wiped.
                layer.QueuedMotion = null;
                Start(layer, queued);
            }
        }

        // A motion started from the queue just above is not tested in its first frame. The
        // fallback is true because Fail has already ended a motion that threw.
        if (layer.ActiveMotion is { IsActivatedFrame: false } running && !Ask(running, static m => m.TestUpdate(), fallback: true))
        {
            End(running);
        }

        MotionBase? best = null;
        var active = layer.ActiveMotion;
        for (var i = 0; i < motions.Count; i++)
        {
            var motion = motions[i];
            // Both comparisons are strict, so a tie goes to the active motion, then to the earlier
            // in the list. With 10 active and candidates 10, 20, 20, the first 20 that passes
            // TestActivate wins and the second is not asked.
            if (ReferenceEquals(motion, active) || !motion.IsStartable || (active is not null && motion.Priority <= active.Priority)
                || (best is not null && motion.Priority <= best.Priority))
            {
                continue;
            }

            if (Ask(motion, static m => m.TestActivate()))
            {
                best = motion;
            }
        }

        // If the active motion refuses, the candidate is forgotten, not queued; it must pass
        // TestActivate again next time.
        if (best is not null && (active is null || Ask(active, best, static (m, other) => m.TestInterruption(other))))
        {
            Start(layer, best);
        }

        if (layer.ActiveMotion is not { } playing)
        {
            return;
        }

        try
        {
            // Runs before Update, so the motion's own Update already sees the root motion it
            // adjusted. Changes made by layers above 0 are not published.
            playing.UpdateAnimationDelta(deltaTime, updateIndex, ref movement, ref rotation);
            if (layer.Index == 0)
            {
                RootMotionMovement = movement;
                RootMotionRotation = rotation;
            }

            playing.Update(deltaTime, updateIndex);
        }
        catch (Exception e)
        {
            Fail(playing, e, "updating");
        }
    }

    /// <summary>What the animator layer plays now; an auto-clear phase clears once the animator started a transition on it.</summary>
    private void ReadAnimatorLayer(MotionControllerLayer layer)
    {
        if (animator is not { } source || !source.hasGraph)
        {
            layer.AnimatorStateID = 0;
            layer.AnimatorTransitionID = 0;
            layer.AnimatorStateNormalizedTime = 0f;
            return;
        }

        var info = source.GetCurrentAnimatorStateInfo(layer.AnimatorLayerIndex);
        layer.AnimatorStateID = info.fullPathHash;
        layer.AnimatorTransitionID = source.GetAnimatorTransitionInfo(layer.AnimatorLayerIndex).fullPathHash;
        layer.AnimatorStateNormalizedTime = info.normalizedTime;
        if (AnimatorInterface is null && layer.Index < state.AnimatorStates.Length)
        {
            ref var layerState = ref state.AnimatorStates[layer.Index];
            // The stored id is the transition seen when the phase was written, which must not
            // count as the answer. If that was 5, then 5 and 0 keep the phase and 7 clears it.
            if (layerState.AutoClearMotionPhase && layer.AnimatorTransitionID != 0 && layer.AnimatorTransitionID != layerState.AutoClearActiveTransitionID)
            {
                layerState.MotionPhase = 0;
                layerState.AutoClearMotionPhase = false;
                layerState.AutoClearActiveTransitionID = 0;
            }
        }
    }

    private void Start(MotionControllerLayer layer, MotionBase motion)
    {
        var previous = layer.ActiveMotion;
        if (previous is not null)
        {
            // The old motion ends before the new one is activated and is not brought back if that
            // activation fails or is refused.
            End(previous);
        }

        motion.IsActivatedFrame = true;
        bool activated;
        try
        {
            activated = motion.Activate(previous);
        }
        catch (Exception e)
        {
            Fail(motion, e, "activating");
            return;
        }

        if (!activated)
        {
            if (motion.IsActive)
            {
                motion.ForceInactive();
            }

            return;
        }

        if (!ReferenceEquals(layer.ActiveMotion, motion))
        {
            layer.ActiveMotion = motion;
        }

        if (MotionActivated is { } listeners)
        {
            // One message object serves every activation, so its references are cleared after the
            // call.
            activatedMessage.Motion = motion;
            activatedMessage.PreviousMotion = previous;
            activatedMessage.LayerIndex = layer.Index;
            try
            {
                listeners(activatedMessage);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Motion-activated listener of '{Name}'");
            }

            activatedMessage.Motion = null;
            activatedMessage.PreviousMotion = null;
        }
    }

    private void End(MotionBase motion)
    {
        try
        {
            motion.Deactivate();
        }
        catch (Exception e)
        {
            // Logged here rather than through Fail, which would call End again for a motion still
            // active.
            Log.Exception(e, $"Motion {motion.Name} of '{Name}' failed while deactivating");
        }

        motion.ForceInactive();
    }

    /// <summary>After the motions: the state goes to the animator interface, or into the animator's parameters.</summary>
    private void HandOnState()
    {
        if (AnimatorInterface is { } target)
        {
            try
            {
                target.SetAnimatorProperties(ref state);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Animator interface of '{Name}'");
            }

            return;
        }

        if (animator is not { } destination)
        {
            return;
        }

        // Parameter ids exist for ten layers: with 12 layers, 0 to 9 are written and 10 and 11 are
        // not.
        var count = Math.Min(layers.Count, NamedLayers);
        for (var i = 0; i < count; i++)
        {
            ref var layerState = ref state.AnimatorStates[i];
            destination.SetInteger(PhaseIds[i], layerState.MotionPhase);
            destination.SetInteger(FormIds[i], layerState.MotionForm);
            destination.SetInteger(ParameterIds[i], layerState.MotionParameter);
        }
    }

    private void OnBusMessage(Message message)
    {
        // A message without a recipient is for everyone on the key; one addressed to another
        // object is ignored.
        if (message.Recipient is null || ReferenceEquals(message.Recipient, this) || ReferenceEquals(message.Recipient, SceneObject))
        {
            Deliver(message);
        }
    }

    private void Deliver(Message message)
    {
        if (MessageReceived is { } listeners)
        {
            try
            {
                listeners(message);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Message listener of '{Name}'");
            }
        }

        for (var l = 0; l < layers.Count; l++)
        {
            var motions = layers[l].Motions;
            for (var i = 0; i < motions.Count; i++)
            {
                var motion = motions[i];
                if (!motion.IsEnabled)
                {
                    continue;
                }

                try
                {
                    motion.OnMessageReceived(message);
                }
                catch (Exception e)
                {
                    Fail(motion, e, "taking a message");
                }

                // Stops the later layers too, not just this one.
                if (message.IsHandled)
                {
                    return;
                }
            }
        }
    }

    private bool Ask(MotionBase motion, Func<MotionBase, bool> question, bool fallback = false)
    {
        try
        {
            return question(motion);
        }
        catch (Exception e)
        {
            Fail(motion, e, "answering a test");
            return fallback;
        }
    }

    private bool Ask(MotionBase motion, MotionBase other, Func<MotionBase, MotionBase, bool> question)
    {
        try
        {
            return question(motion, other);
        }
        catch (Exception e)
        {
            Fail(motion, e, "answering a test");

            // A failed active motion is gone, so the other may take over.
            return true;
        }
    }

    /// <summary>A motion that threw is logged and deactivated; the others run on.</summary>
    private void Fail(MotionBase motion, Exception e, string doing)
    {
        Log.Exception(e, $"Motion {motion.Name} of '{Name}' failed while {doing}; it is deactivated");
        if (motion.IsActive)
        {
            End(motion);
        }

        // Otherwise the motion that threw would be started again from the queue.
        if (motion.Layer is { } layer && ReferenceEquals(layer.QueuedMotion, motion))
        {
            layer.QueuedMotion = null;
        }
    }
}
