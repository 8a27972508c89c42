/*
 * Plays the states of each animator layer and answers queries about them. StepLayer drives a
 * layer: it starts it if needed, may begin one transition, advances the state times, sends the
 * clip events passed on the way, tells the state behaviours and ends a finished transition. All of
 * it works on the LayerRuntime entries of layerStates, so a query made between two steps sees
 * where the last step ended. State times count play-throughs instead of seconds: 2.25 is a quarter
 * into the third. Public members call Bind before they touch layerStates.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Characters;

public sealed partial class Animator
{
    // An event exactly at a state's start time fires on the state's first update.
    private const double EventEpsilon = 1e-6;

    /// <summary>What the layer plays now: during a transition, its source state. Default (id 0) without a graph or layer.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The cast to uint turns a negative index into a huge number (−1 becomes 4294967295), so
        // one comparison rejects both ends of the range.
        if (!Bind() || (uint)layerIndex >= (uint)layerStates.Length)
        {
            return default;
        }

        // A query can come before the layer's first step. It then starts the layer, which uses up
        // the triggers of the chosen entry transition and calls the enter behaviours of the first
        // state.
        var runtime = EnsureStarted(layerIndex);
        return Info(runtime, runtime.Current, runtime.CurrentTime);
    }

    /// <summary>The destination of the layer's running transition; default (id 0) when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!Bind() || (uint)layerIndex >= (uint)layerStates.Length)
        {
            return default;
        }

        // The layer need not be started here: only a step begins a transition, and a step starts
        // the layer first.
        var runtime = layerStates[layerIndex];
        return runtime.Transition is null ? default : Info(runtime, runtime.Next, runtime.NextTime);
    }

    /// <summary>The layer's running transition: its id and progress; id 0 when none runs.</summary>
    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!Bind() || (uint)layerIndex >= (uint)layerStates.Length || layerStates[layerIndex].Transition is not { } transition)
        {
            return AnimatorTransitionInfo.None;
        }

        var runtime = layerStates[layerIndex];
        // Begin completes a transition of zero or negative duration at once, so a running one is
        // normally divided: 0.1 elapsed of 0.25 gives 0.4. The other branch keeps the division
        // away from zero.
        var progress = transition.Duration > 0f ? Math.Clamp(runtime.TransitionElapsed / transition.Duration, 0f, 1f) : 1f;
        return new AnimatorTransitionInfo(transition.Id, progress, transition.Duration);
    }

    /// <summary>Whether a transition runs on the layer.</summary>
    public bool IsInTransition(int layerIndex) => Bind() && (uint)layerIndex < (uint)layerStates.Length && layerStates[layerIndex].Transition is not null;

    /// <summary>The index of the layer of that name; −1 when the graph has none.</summary>
    public int GetLayerIndex(string layerName)
    {
        if (Bind())
        {
            for (var i = 0; i < layerStates.Length; i++)
            {
                // The comparison is case-sensitive, and of several layers with the same name the
                // lowest index wins.
                if (string.Equals(layerStates[i].Layer.Name, layerName, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        return -1;
    }

    public string GetLayerName(int layerIndex) => Bind() && (uint)layerIndex < (uint)layerStates.Length ? layerStates[layerIndex].Layer.Name : string.Empty;

    /// <summary>How much the layer's pose covers the ones below it; the first layer always counts fully.</summary>
    public float GetLayerWeight(int layerIndex) => Bind() && (uint)layerIndex < (uint)layerStates.Length ? layerStates[layerIndex].Weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // Index 0 is ignored like one out of range, so this method cannot fade the first layer. A
        // weight that is not finite counts as 0, the rest is clamped to 0 to 1.
        if (Bind() && layerIndex > 0 && layerIndex < layerStates.Length)
        {
            layerStates[layerIndex].Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
        }
    }

    /// <summary>Whether the layer has a state with the full-path or short-name hash.</summary>
    public bool HasState(int layerIndex, int stateId) =>
        Bind() && (uint)layerIndex < (uint)layerStates.Length && layerStates[layerIndex].Layer.StateByHash.ContainsKey(stateId);

    private AnimatorStateInfo Info(LayerRuntime runtime, int stateIndex, double time)
    {
        // A negative index stands for no state, as on a layer without states.
        if (stateIndex < 0)
        {
            return default;
        }

        var state = runtime.Layer.States[stateIndex];
        return new AnimatorStateInfo(state.FullPathHash, state.ShortNameHash, state.TagHash, (float)time, state.Length, StateSpeed(state), state.Loop);
    }

    /// <summary>The layer in its first state: the first entry transition whose conditions hold, else the default state.</summary>
    private LayerRuntime EnsureStarted(int layerIndex)
    {
        var runtime = layerStates[layerIndex];
        if (runtime.Started)
        {
            return runtime;
        }

        // Set before anything else, because EnterState below runs behaviours that may query this
        // layer; they would otherwise start it a second time. A layer without states also counts
        // as started, with Current left at −1.
        runtime.Started = true;
        var states = runtime.Layer.States;
        if (states.Length == 0)
        {
            return runtime;
        }

        var first = runtime.Layer.DefaultState;
        var offset = 0f;
        foreach (var entry in runtime.Layer.Entry)
        {
            if (AllHold(entry))
            {
                // Only the chosen entry's triggers are used up; those of entries that failed or
                // were not reached stay set.
                ConsumeTriggers(entry);
                first = entry.Destination;
                offset = entry.Offset;
                break;
            }
        }

        runtime.Current = first;
        runtime.CurrentTime = StartTime(states[first], offset);
        // Events fire when their time is above the mark, so a mark equal to the start time would
        // lose an event placed exactly there. Starting at 0, the mark is −0.000001 and an event at
        // 0 is sent.
        runtime.CurrentMark = runtime.CurrentTime - EventEpsilon;
        EnterState(layerIndex, first, runtime.CurrentTime);
        return runtime;
    }

    private void StepLayer(int layerIndex, float deltaTime)
    {
        var runtime = EnsureStarted(layerIndex);
        if (runtime.Current < 0)
        {
            return;
        }

        // The choice uses the time reached by the previous step, so an exit time crossed in this
        // step starts its transition in the next one. While a transition runs no other is looked
        // for, so it cannot be interrupted.
        if (runtime.Transition is null && PickTransition(runtime) is { } chosen)
        {
            Begin(layerIndex, runtime, chosen);
        }

        var states = runtime.Layer.States;
        // Read after Begin, since a transition without duration has already replaced the current
        // state and the step must then advance the new one.
        var current = states[runtime.Current];
        // Dividing by the length turns elapsed time into play-throughs: a step of 0.1 at speed 2
        // on a state of length 0.5 adds 0.4.
        runtime.CurrentTime += deltaTime * StateSpeed(current) / current.Length;
        RaiseEvents(current, ref runtime.CurrentMark, runtime.CurrentTime);
        if (runtime.Transition is not null)
        {
            var next = states[runtime.Next];
            runtime.NextTime += deltaTime * StateSpeed(next) / next.Length;
            RaiseEvents(next, ref runtime.NextMark, runtime.NextTime);
            // The blend follows the animator's own speed but not the speeds of the two states. A
            // negative speed plays the states backward yet only halts the blend.
            runtime.TransitionElapsed += deltaTime * MathF.Max(speed, 0f);
        }

        // Only the first layer moves the character. This comes before Finish, while the source and
        // destination of the transition are both still known.
        if (layerIndex == 0)
        {
            AddRootMotion(runtime, deltaTime);
        }

        UpdateBehaviours(layerIndex, runtime.Current, runtime.CurrentTime);
        if (runtime.Transition is not null)
        {
            UpdateBehaviours(layerIndex, runtime.Next, runtime.NextTime);
            // In its last step a transition still updates both states before the source gets its
            // exit call. With a duration of 0.25 and steps of 0.1 that is the third step.
            if (runtime.TransitionElapsed >= runtime.Transition.Duration)
            {
                Finish(layerIndex, runtime);
            }
        }
    }

    private CompiledTransition? PickTransition(LayerRuntime runtime)
    {
        // Any-state transitions are tried before the state's own, and within each list the first
        // match wins, so list order is priority. Exit times are not considered here. Without the
        // check on the destination, a condition that stays true would restart the current state
        // again and again.
        foreach (var transition in runtime.Layer.AnyState)
        {
            if ((transition.Destination != runtime.Current || transition.CanTransitionToSelf) && AllHold(transition))
            {
                return transition;
            }
        }

        var current = runtime.Layer.States[runtime.Current];
        foreach (var transition in current.Transitions)
        {
            if (transition.HasExitTime && !ReachedExitTime(current, runtime.CurrentTime, transition.ExitTime))
            {
                continue;
            }

            // With no conditions AllHold is true, so such a transition fires on its exit time
            // alone, or at once if it has none.
            if (AllHold(transition))
            {
                return transition;
            }
        }

        return null;
    }

    private static bool ReachedExitTime(CompiledState state, double time, float exitTime)
    {
        // On a looping state an exit time within one play-through is met again in every loop.
        if (state.Loop && exitTime < 1f && time >= 1.0)
        {
            // Only the fraction of the current loop counts: with exit time 0.75, time 2.5 gives
            // 0.5 and waits, while 2.8 gives 0.8 and passes. An exit time of 1 or more is instead
            // measured from the state's start and stays reached.
            return time - Math.Floor(time) >= exitTime;
        }

        return time >= exitTime;
    }

    /// <summary>
    /// Testing leaves triggers as they are; they are consumed separately once a transition is
    /// chosen, so a transition that fails on another condition does not use them up.
    /// </summary>
    private bool AllHold(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            if (!Holds(condition))
            {
                return false;
            }
        }

        return true;
    }

    private void Begin(int layerIndex, LayerRuntime runtime, CompiledTransition transition)
    {
        ConsumeTriggers(transition);
        var destination = runtime.Layer.States[transition.Destination];
        var start = StartTime(destination, transition.Offset);
        // Without a duration the states swap directly and Transition stays null. The exit call
        // comes before the swap and the enter call after it, so a behaviour that queries the layer
        // sees its own state as the current one.
        if (transition.Duration <= 0f)
        {
            ExitState(layerIndex, runtime.Current, runtime.CurrentTime);
            runtime.Current = transition.Destination;
            runtime.CurrentTime = start;
            runtime.CurrentMark = start - EventEpsilon;
            EnterState(layerIndex, transition.Destination, start);
            return;
        }

        runtime.Transition = transition;
        runtime.TransitionElapsed = 0f;
        runtime.Next = transition.Destination;
        runtime.NextTime = start;
        runtime.NextMark = start - EventEpsilon;
        EnterState(layerIndex, runtime.Next, start);
    }

    private void Finish(int layerIndex, LayerRuntime runtime)
    {
        // The exit call goes out while the source is still current. The destination gets no enter
        // call here, since Begin sent it when the blend started.
        ExitState(layerIndex, runtime.Current, runtime.CurrentTime);
        runtime.Current = runtime.Next;
        runtime.CurrentTime = runtime.NextTime;
        // The mark moves along with the time, so events the destination already sent during the
        // blend are not sent again.
        runtime.CurrentMark = runtime.NextMark;
        runtime.Next = -1;
        runtime.Transition = null;
        runtime.TransitionElapsed = 0f;
    }

    /// <summary>
    /// A cycle offset parameter replaces the transition's offset; the two are not added.
    /// </summary>
    private double StartTime(CompiledState state, float offset) =>
        state.CycleOffsetParameter >= 0 ? FloatAt(state.CycleOffsetParameter) : offset;

    private float StateSpeed(CompiledState state)
    {
        var scale = speed * state.Speed;
        if (state.SpeedParameter >= 0)
        {
            scale *= FloatAt(state.SpeedParameter);
        }

        // The sign is kept, so 1 × 1.5 × −2 gives −3 and the state runs backward. A product that
        // is not finite becomes 0, which holds the state still instead of spoiling its time for
        // good.
        return float.IsFinite(scale) ? scale : 0f;
    }

    /// <summary>
    /// Sends the clip events whose times lie in (mark, time], once per play-through, and moves the mark; played
    /// backward (time below the mark), a clip that does not loop sends those in [time, mark) (a door's close end).
    /// </summary>
    private void RaiseEvents(CompiledState state, ref double mark, double time)
    {
        if (time < mark)
        {
            RaiseEventsBackward(state, ref mark, time);
            return;
        }

        if (time == mark)
        {
            return;
        }

        if (state.Clip is not { events.Count: > 0 } clip)
        {
            // The mark advances even when there is nothing to send, keeping it level with the
            // state's time.
            mark = time;
            return;
        }

        var from = mark;
        // Moved before any message goes out, so a handler that throws does not cause the same span
        // to be sent again.
        mark = time;
        var events = clip.events;

        // A looping clip meets its events again in every loop; a single play-through meets them once. A very long
        // step is not worth more than a few loops of events.
        var firstLoop = clip.loop ? Math.Max(Math.Floor(from), Math.Floor(time) - 3) : 0.0;
        // From 0.9 to 1.2 the loops are 0 and 1, so an event at 0.1 fires at 1.1. From 2.5 to 10.2
        // the first loop is 7 instead of 2, and the events before it are dropped.
        var lastLoop = clip.loop ? Math.Floor(time) : 0.0;
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e is null)
                {
                    continue;
                }

                var at = loop + e.time;
                if (at > from && at <= time)
                {
                    SceneObject.SendMessage(e.functionName, e.Argument);
                }
            }
        }
    }

    private void RaiseEventsBackward(CompiledState state, ref double mark, double time)
    {
        var from = mark;
        mark = time;
        // The mark has already moved by now, so a looping clip played backward sends nothing but
        // still resumes correctly when it runs forward again.
        if (state.Clip is not { events.Count: > 0, loop: false } clip)
        {
            return;
        }

        for (var i = 0; i < clip.events.Count; i++)
        {
            // The range is closed at the low end, the mirror of the forward one: going from 1.0
            // back to 0.7 sends an event at 0.7 but not one at 1.0, which lies on the old mark.
            if (clip.events[i] is { } e && e.time >= time && e.time < from)
            {
                SceneObject.SendMessage(e.functionName, e.Argument);
            }
        }
    }

    private void EnterState(int layerIndex, int stateIndex, double time) => TellBehaviours(layerIndex, stateIndex, time, Call.Enter);

    private void UpdateBehaviours(int layerIndex, int stateIndex, double time) => TellBehaviours(layerIndex, stateIndex, time, Call.Update);

    private void ExitState(int layerIndex, int stateIndex, double time) => TellBehaviours(layerIndex, stateIndex, time, Call.Exit);

    private void TellBehaviours(int layerIndex, int stateIndex, double time, Call call)
    {
        if (stateIndex < 0)
        {
            return;
        }

        var runtime = layerStates[layerIndex];
        var state = runtime.Layer.States[stateIndex];
        if (state.Behaviours.Length == 0)
        {
            return;
        }

        var info = Info(runtime, stateIndex, time);
        for (var b = 0; b < state.Behaviours.Length; b++)
        {
            // The behaviours of all states share one array, and each state owns a run of it: with
            // a start of 5 and three behaviours, slots 5 to 7. Empty slots are skipped.
            if (behaviourCopies[state.BehaviourStart + b] is not { } behaviour)
            {
                continue;
            }

            // Caught for each behaviour, so one that throws is logged while the others are still
            // told and the layer's step runs to its end.
            try
            {
                switch (call)
                {
                    case Call.Enter:
                        behaviour.OnStateEnter(this, info, layerIndex);
                        break;
                    case Call.Update:
                        behaviour.OnStateUpdate(this, info, layerIndex);
                        break;
                    default:
                        behaviour.OnStateExit(this, info, layerIndex);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"State behaviour {behaviour.GetType().Name} of '{state.FullPath}' on '{Name}'");
            }
        }
    }

    private enum Call
    {
        Enter,
        Update,
        Exit,
    }

    /// <summary>One layer's play: the current state, the running transition and its destination.</summary>
    private sealed class LayerRuntime(CompiledLayer layer)
    {
        public CompiledLayer Layer { get; } = layer;

        public bool Started { get; set; }

        public float Weight { get; set; } = 1f;

        /// <summary>
        /// −1 until the layer starts, and for good when it has no states.
        /// </summary>
        public int Current { get; set; } = -1;

        public double CurrentTime { get; set; }

        public int Next { get; set; } = -1;

        public double NextTime { get; set; }

        /// <summary>
        /// Being set is what marks a running transition; Next, NextTime and NextMark have meaning
        /// only while it is.
        /// </summary>
        public CompiledTransition? Transition { get; set; }

        public float TransitionElapsed { get; set; }

        // Fields, so that the event pass can move them by reference.
        public double CurrentMark;

        public double NextMark;
    }
}
