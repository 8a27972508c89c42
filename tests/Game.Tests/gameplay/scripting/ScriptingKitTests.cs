/*
 * Tests the mission triggers by calling their methods directly and counting the events they fire.
 * Most tests build a prop whose build callback adds and configures the component, then compare
 * fired events, counters, the prop's data blocks and the queue of network commands. Host and
 * client props are set side by side where only one side may act. The delayed event runs on a
 * stepped loop across a scene change, and the last test checks the content faults that names and
 * counts can raise. A host must exist before any prop is made.
 */
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The mission kit's triggers in process: outcomes, conditions, the data-block counter and the small adapters.</summary>
[Collection(CoreStatics.Name)]
public sealed class ScriptingKitTests
{
    private static BranchAggregate Branch(bool onlyOnce, List<string> fired, params string[] names)
    {
        var prop = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 21, build: o =>
        {
            var branch = o.AddComponent<BranchAggregate>();
            branch.onlyTriggerOnce = onlyOnce;
            branch.outcomes = names.Select((name, i) =>
            {
                var outcome = new BranchAggregate.PossibleOutCome { outcomename = name };
                // The label adds the outcome's index to its name, so that two outcomes of the same
                // name can be told apart in the fired list.
                string label = $"{name} {i}";
                outcome.event_RPC.AddListener(() => fired.Add(label));
                return outcome;
            }).ToArray();
        });
        return prop.GetComponent<BranchAggregate>()!;
    }

    [Fact]
    public void ABranchFiresItsFirstOutcomeOnlyWhenAskedToElseEveryCallAndEveryOutcomeOfTheName()
    {
        using var host = Create();
        var fired = new List<string>();
        var once = Branch(true, fired, "left", "right");
        once.TriggerOutcome_RPC("left");
        once.TriggerOutcome_RPC("right");
        once.TriggerOutcome_RPC("left");
        Assert.Equal(["left 0"], fired);
        // The count rises per outcome fired, not per call: three calls leave it at 1 here, and
        // below four calls make 2 + 1 + 0 + 2 = 5.
        Assert.Equal(1, once.triggeredCount);

        fired.Clear();
        var every = Branch(false, fired, "left", "right", "left");
        every.TriggerOutcome_RPC("left");
        every.TriggerOutcome_RPC("right");
        every.TriggerOutcome_RPC("none");
        every.TriggerOutcome_RPC("left");
        Assert.Equal(["left 0", "left 2", "right 1", "left 0", "left 2"], fired);
        Assert.Equal(5, every.triggeredCount);

        // The host's pick travels as kind 2; a client's is dropped.
        every.TriggerOutcome_NET("right");
        var command = Assert.Single(Queued).command;
        // After the kind byte come the length of "right", 5, as four little-endian bytes, and then
        // its five letters.
        Assert.Equal(((ushort)PROP_COMMAND.PROP_TRIGGER_CONDITION, (byte)0, "02-05-00-00-00-72-69-67-68-74"), (command.command, command.remoteOnly, BitConverter.ToString(command.meta.AsSpan().ToArray())));
        var client = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 22, HostingState.Client, o => o.AddComponent<BranchAggregate>());
        client.GetComponent<BranchAggregate>()!.TriggerOutcome_NET("right");
        // The queue still holds just the host's command from above, so the client's call added
        // nothing.
        Assert.Single(Queued);
    }

    [Fact]
    public void FailingAConditionUnmeetsItHereAloneAndTheMetEventNeedsEveryConditionEachTime()
    {
        using var host = Create();
        int met = 0, final = 0;
        var prop = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 23, build: o =>
        {
            var gate = o.AddComponent<EventTriggerConditions>();
            // Two conditions share the name "a" on purpose: one trigger meets both, giving 2 of 3,
            // and one failure takes both away again.
            gate.conditions = [new() { conditionName = "a" }, new() { conditionName = "a" }, new() { conditionName = "b" }];
            gate.triggerOnMet_RPC.AddListener(() => met++);
            gate.finalEvent_RPC.AddListener(() => final++);
        });
        var gate = prop.GetComponent<EventTriggerConditions>()!;

        // Every condition of a name counts; a name that matches nothing changes nothing.
        gate.TriggerCondition_RPC("a", true);
        gate.TriggerCondition_RPC("nothing", true);
        gate.TriggerOnMet_RPC();
        Assert.Equal((2, 0, 0), (gate.ConditionMetCount, met, final));
        gate.TriggerCondition_RPC("b", true);
        // The met event may fire again on each call while all conditions hold, so two calls give
        // 2; the final event is expected once over the same calls.
        gate.TriggerOnMet_RPC();
        gate.TriggerOnMet_RPC();
        Assert.Equal((3, 2, 1), (gate.ConditionMetCount, met, final));

        gate.FailCondition_RPC("a");
        Assert.Equal(1, gate.ConditionMetCount);
        // With "a" unmet this call must do nothing, although the event has fired before: the
        // conditions are checked anew each time.
        gate.TriggerOnMet_RPC();
        Assert.Equal(2, met);
        // Nothing was queued, so neither meeting nor failing a condition through these methods
        // sends a command.
        Assert.Empty(Queued);

        // One success each meets them again; the final event stays fired once.
        gate.TriggerCondition_RPC("a", true);
        Assert.Equal((3, 1), (gate.ConditionMetCount, final));
    }

    private static (PropShell prop, EventTriggerConditionV2 counter, List<int> fired) Counter(int repeat, HostingState hosting = HostingState.Hosting, bool withConditions = true)
    {
        var fired = new List<int>();
        EventTriggerConditionV2? counter = null;
        var prop = MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 24, hosting, o =>
        {
            counter = o.AddComponent<EventTriggerConditionV2>();
            counter.RepeatCount = repeat;
            // "b" needs two successes and "a" one, so a full round takes at least three triggers.
            counter.conditions = withConditions ? [new() { conditionName = "a" }, new() { conditionName = "b", requiredSuccessCount = 2 }] : [];
        });
        prop.OnSpawnAt(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The listener stores the trigger block's value at the moment of firing, which lets a test
        // check when the count is lowered as well as how often the event fires.
        counter!.finalEvent_RPC.AddListener(() => fired.Add(prop.GetDataVar(counter.triggerDataId, 0)));
        return (prop, counter, fired);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 4)]
    public void TheHostsCounterFiresAsOftenAsItsRepeatCountAllowsEachTimeAfterEveryConditionsFullCount(int repeat, int fires)
    {
        using var host = Create();
        var (_, counter, fired) = Counter(repeat);
        for (int round = 0; round < 4; round++)
        {
            counter.Trigger_HOST("b");
            counter.Trigger_HOST("a");
            counter.Trigger_HOST("a");
            // The second "a" cannot stand in for the missing "b", so only earlier rounds have
            // fired by now. With a repeat count of 2 the expected numbers before each last trigger
            // are 0, 1, 2 and 2; with -1 the event fires in all four rounds.
            Assert.Equal(Math.Min(round, fires), fired.Count);
            counter.Trigger_HOST("b");
        }

        Assert.Equal(fires, fired.Count);
        // If a count of 2 were lowered before the event, the second firing would read 0 here; the
        // listeners have to run first.
        Assert.All(fired, remaining => Assert.NotEqual(0, remaining));
    }

    [Fact]
    public void AClientsCounterFiresOnlyOnALoweredRepeatCountFromAnythingButZeroAndWithoutConditionsTakesNoBlocks()
    {
        using var host = Create();
        var (prop, counter, fired) = Counter(-1, HostingState.Client);
        byte trigger = counter.triggerDataId;

        counter.Trigger_HOST("a");
        // The client's own call still raises its success count, but it leads to no event.
        Assert.Equal(1, prop.GetDataVar(counter.successCountDataId, 0));
        // The last two numbers are the old and the new value. From 0 to -1 is lowered but starts
        // at zero, and -1 to -1 is no change. The third call differs from the one that fires only
        // in its second argument, 1 instead of 0.
        counter.NetDataUpdate(trigger, 0, 0, -1);
        counter.NetDataUpdate(trigger, 0, -1, -1);
        counter.NetDataUpdate(trigger, 1, -1, -2);
        Assert.Empty(fired);
        counter.NetDataUpdate(trigger, 0, -1, -2);
        Assert.Single(fired);

        int blocks = prop.netDataList.Count;
        var (bare, empty, _) = Counter(2, withConditions: false);
        // The prop without conditions has one data block against three, so a counter with
        // conditions adds two, and one without keeps the invalid id.
        Assert.Equal((PropShell.InvalidDataID, 1), (empty.triggerDataId, bare.netDataList.Count));
        Assert.Equal(3, blocks);
    }

    [Fact]
    public void ADelayedEventFiresOnceAfterItsFirstTriggerAcrossASceneLoadSkippingWhatWentWithTheScene()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var calls = new List<string>();
        var keeper = new SceneObject("Keeper");
        // Only this object is kept across the scene change; the other recorder and the holder of
        // the delay are not, so the pending event has to outlive its own component.
        keeper.DontDestroyOnLoad();
        var kept = keeper.AddComponent<CallRecorder>();
        kept.Calls = calls;
        var old = SceneManager.ActiveScene!;
        var left = new SceneObject("Left").AddComponent<CallRecorder>();
        left.Calls = calls;
        var holder = new SceneObject("Delay");
        holder.SetActive(false);
        var delayed = holder.AddComponent<DelayedEvent>();
        delayed.delaySecond = 0.5f;
        // The recorder that will be destroyed is hooked up twice, as a call by method name and
        // below as a listener from code. Neither may record, while the matching log line is
        // expected once.
        delayed.eventToTrigger.Calls.Add(new SceneEventCall { Target = left.SceneObject, Method = nameof(CallRecorder.Record) });
        delayed.eventToTrigger.AddListener(kept.Record);
        delayed.eventToTrigger.AddListener(left.Record);
        holder.SetActive(true);

        // The start is the first trigger; a second one later changes nothing.
        core.Step();
        Assert.True(delayed.triggered);
        // Half a second is 30 frames at 1/60 s. The second trigger comes after 11 frames, and
        // after 21 nothing has fired. At 36 the event must have fired, whereas a delay restarted
        // by the second trigger would run until about 41.
        core.Step(10);
        delayed.ManualTrigger();
        core.Step(10);
        Assert.Empty(calls);

        // The scene goes before the half second is up; the event still fires, on what is left.
        SceneManager.SetActiveScene(SceneManager.CreateScene("next"));
        // The next scene is made active before the old one is unloaded, so there is an active
        // scene throughout.
        SceneManager.UnloadScene(old);
        core.Step(15);
        Assert.Equal(["Keeper"], calls);
        Assert.Single(log.Messages, m => m == "Scene event: skipped Record of CallRecorder 'Left', which is destroyed.");

        // Another second of frames passes without a second firing, so neither trigger left a
        // further event pending.
        core.Step(60);
        Assert.Single(calls);
    }

    [Fact]
    public void TheAdaptersFireAtCreationAndBeforeASpawnTellTheBusAndListenForTheScenesVariables()
    {
        using var host = Create();
        var fired = new List<string>();
        var prop = MakeProp(PROP_TYPE.PROP_ITEM, 25, build: o =>
        {
            var helper = o.AddComponent<LifecycleEventHelper>();
            helper.beforeOnSpawnCondition = new PassCondition { Answer = true };
            helper.beforeOnSpawn.AddListener(() => fired.Add("before spawn"));
            // The second helper has no condition, and its event must stay silent: a missing
            // condition blocks here and does not count as passed.
            var blocked = o.AddComponent<LifecycleEventHelper>();
            blocked.beforeOnSpawn.AddListener(() => fired.Add("no condition"));
        });
        prop.OnSpawnAt(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal(["before spawn"], fired);

        var dispatch = new SceneObject("Dispatch").AddComponent<EventMessageDispatch>();
        dispatch.eventName = "DoorOpened";
        var variables = new SceneObject("Variables");
        // The object is inactive while the entries are filled in, because listening begins when it
        // is activated.
        variables.SetActive(false);
        var listener = variables.AddComponent<EventToSceneVariable>();
        listener.events = [new() { eventName = "DoorOpened", variableName = "doorOpen" }, new() { eventName = "" }];
        variables.SetActive(true);
        var entry = listener.events[0];
        Assert.Equal((true, variables, false), (entry.listening, entry.sceneObj, listener.events[1].listening));

        dispatch.DispatchBooleanEvent(true);
        dispatch.DispatchBooleanEvent(false);
        // Both messages are counted and the data of the later one is kept, so the value is false
        // after true and then false.
        Assert.Equal((2, (object?)false), (entry.heardCount, entry.lastMessageData));

        EngineObject.DestroyImmediate(variables);
        // Destroying the object has to end the listening on both sides, in the entry's own flag
        // and on the bus.
        Assert.False(entry.listening);
        Assert.False(MessageBus.HasListeners("DoorOpened"));
    }

    [Fact]
    public void TheContentLintRefusesNamesTooLongForTheWireAndConditionsThatNeedNoSuccess()
    {
        var longName = new string('n', 257);
        Assert.NotNull(new EventTriggerConditions.Condition { conditionName = longName }.ContentFault());
        Assert.NotNull(new EventTriggerConditions.Condition { conditionName = "a", requiredSuccessCount = 0 }.ContentFault());
        // A name of 256 letters passes and one of 257 does not, which fixes the limit exactly. The
        // success count is left at its default here, so the default must be valid too.
        Assert.Null(new EventTriggerConditions.Condition { conditionName = new string('n', 256) }.ContentFault());
        Assert.NotNull(new BranchAggregate.PossibleOutCome { outcomename = longName }.ContentFault());
        Assert.NotNull(new EventTriggerConditionV2.Condition { conditionName = "a", requiredSuccessCount = -1 }.ContentFault());
    }

    private static NetObjHost Create() => NetObjHost.Create();
}

/// <summary>A component whose method records its object's name.</summary>
internal sealed class CallRecorder : Component
{
    /// <summary>
    /// The list can be replaced, so that several recorders write into one and their order and total
    /// can be checked together.
    /// </summary>
    public List<string> Calls { get; set; } = [];

    public void Record() => Calls.Add(SceneObject.Name);
}

/// <summary>A condition with a fixed answer.</summary>
internal sealed class PassCondition : Condition
{
    public bool Answer { get; set; }

    public override bool Evaluate() => Answer;
}
