/*
 * Tests how a monster's skinned animator sends, applies and clears motion states, and how it works
 * with detail switches, the ragdoll and the GPU variant. On the owner, a controller state given
 * through Offer becomes a sent record when it differs from the last one and is applied to the
 * animator at once; relayed records built by Record enter through SetAnimatorProperties_RPC or
 * NetObjManager.RefreshPropAnim. Applying an auto-clear record starts a countdown that each
 * CheckClear call moves on until the phase returns to 0. Most tests step the rig once before
 * acting, so the monster is set up and its first records are out of the way.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters.Animation;

/// <summary>A get-up motion for the ragdoll's get-up events; it only writes its phase.</summary>
internal sealed class StageGetUp : QftMotion, IGetUpMotion
{
    public StageGetUp()
    {
        Priority = 26f;
    }

    /// <summary>
    /// Writes the phase with whatever Parameter holds at that moment, so the parameter has to be
    /// set before the motion is activated.
    /// </summary>
    public override bool Activate(MotionBase? previousMotion)
    {
        WritePhase(AnimationPhases.GetUp, Parameter, true);
        return base.Activate(previousMotion);
    }
}

/// <summary>A skinned-animator stand-in that records the detail switches it is told of.</summary>
internal sealed class RecordingSkinned : Component, ISkinnedAnimator
{
    /// <summary>
    /// One entry per call, so a test can also prove that the switch was reported exactly once.
    /// </summary>
    public List<(ISkinnedAnimator Previous, float Time)> Switches { get; } = [];

    public void CheckClear()
    {
    }

    public void SetAnimatorProperties_RPC(MotionState state)
    {
    }

    public void SwitchDetail(ISkinnedAnimator previous, float normalizedTime) => Switches.Add((previous, normalizedTime));
}

/// <summary>A hand stepper whose stepping and step count the test sets.</summary>
internal sealed class HeldStepper : IPuppetPhysicsStepper
{
    public bool StepsByHand { get; set; }

    /// <summary>
    /// The animator under test takes a rise in this number as proof that a physics step has run.
    /// </summary>
    public long StepsRun { get; set; }

    public void Register(RagdollPuppet puppet)
    {
    }

    public void Unregister(RagdollPuppet puppet)
    {
    }
}

/// <summary>
/// These tests change static state such as the maximum frame step and the current stepper. Sharing
/// one collection keeps xUnit from running them in parallel with the other classes in it.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class SkinnedAnimatorTests
{
    /// <summary>
    /// Has to be a constant, since attribute arguments such as those of InlineData must be known at
    /// compile time.
    /// </summary>
    private const int Walk = MonsterStage.WalkPhase;

    /// <summary>
    /// Each row lists the offers and the phases expected on the wire. In the first, the 0 sends
    /// nothing but makes the second Walk a change again, giving two records. In the third, offer
    /// one brings a new phase, offer two parameter 1 and offer three form 2; offer four equals the
    /// third and is dropped, giving three. In the last, 0 and -3 are not positive, so nothing is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { Walk, 0, Walk }, new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { Walk, Walk })]
    [InlineData(new[] { Walk, Walk }, new[] { 0, 0 }, new[] { 0, 0 }, new[] { Walk })]
    [InlineData(new[] { Walk, Walk, Walk, Walk }, new[] { 0, 1, 1, 1 }, new[] { 0, 0, 2, 2 }, new[] { Walk, Walk, Walk })]
    [InlineData(new[] { 0, -3, 0 }, new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new int[0])]
    public void TheOwnerSendsEachChangeOfAPositivePhaseParameterOrFormOnce(int[] phases, int[] parameters, int[] forms, int[] sent)
    {
        using var rig = MonsterRig.Create();
        rig.Step();
        // Drops what the first step sent, the idle's record included, so only the offers below are
        // counted.
        rig.Host!.Server.Sent.Clear();

        for (int i = 0; i < phases.Length; i++)
        {
            Offer(rig.Skinned, phases[i], parameters[i], forms[i]);
        }

        var records = rig.Host.Server.OfType<MotionState>().ToArray();
        Assert.Equal(sent, records.Select(r => r.AnimatorStates[0].MotionPhase));
        // Every record names prop 7, carries one layer and has offset 0, because no detail switch
        // took place.
        Assert.All(records, r => Assert.Equal((7u, 1, 0f), (r.propId, r.AnimatorStates.Count, r.AnimatorStates[0].NormalizedAnimOffset)));
    }

    [Fact]
    public void TheOwnerAppliesItsOwnRecordAtOnceAndAClientSendsNothing()
    {
        using (var rig = MonsterRig.Create())
        {
            rig.Step();
            rig.Host!.Server.Sent.Clear();
            Offer(rig.Skinned, Walk, 4, 2, autoClear: false);
            var record = Assert.Single(rig.Host.Server.OfType<MotionState>()).AnimatorStates[0];
            Assert.Equal((Walk, 4, 2, (byte)0), (record.MotionPhase, record.MotionParameter, record.MotionForm, record.AutoClear));
            // No frame runs between the offer and this check, so the owner does not wait for its
            // record to come back.
            Assert.Equal((Walk, 4, 2), Ints(rig.Animator));
            // Without auto-clear no countdown is started, which the value -1 stands for.
            Assert.Equal((-1, Walk), (rig.Skinned.CanClearCountDown, rig.Skinned.SyncedPhase));
        }

        using (var client = MonsterRig.Create(HostingState.Client))
        {
            client.Step();
            Offer(client.Skinned, Walk, 1, 1);
            Assert.Empty(client.Host!.Server.OfType<MotionState>());
            // The client's own offer is neither sent nor applied; its animator follows relayed
            // records only.
            Assert.Equal((0, 0, 0), Ints(client.Animator));
        }
    }

    /// <summary>
    /// The countdown is half a second divided by the maximum step, rounded down, and the phase goes
    /// on the check after it reaches 0. A step of 1/3 gives 1.5, so 1 frame and 2 checks; 0.6 gives
    /// 0.83, so 0 frames and 1 check; 0.1 gives 5 frames and 6 checks.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, 2)]
    [InlineData(0.6f, 1)]
    [InlineData(0.1f, 6)]
    public void AnAutoClearPhaseIsClearedAfterHalfASecondOfMaximumFrameSteps(float maximumStep, int clearedAtCheck)
    {
        using var rig = MonsterRig.Create();
        rig.Step();
        // Set before the record is applied, because the countdown is worked out at that moment.
        Time.MaximumDeltaTime = maximumStep;
        rig.Skinned.SetAnimatorProperties_RPC(Record(7, Walk, autoClear: true));

        int checks = 0;
        // The limit of 100 turns a phase that never clears into a failed assertion instead of an
        // endless loop.
        while (rig.Phase != 0 && checks < 100)
        {
            rig.Skinned.CheckClear();
            checks++;
        }

        Assert.Equal(clearedAtCheck, checks);
        Assert.Equal((0, 0, 0), Ints(rig.Animator));
        Assert.Equal(-1, rig.Skinned.CanClearCountDown);

        // What the sync carried stays readable after the state machine's phase is cleared.
        Assert.Equal(Walk, rig.Skinned.SyncedPhase);
    }

    // A monster's animator updates in the physics step once its ragdoll joins the game's hand stepper, which runs no
    // step before the game starts and runs its steps after this frame's check: an auto-clear phase written then
    // waits for a step before its countdown runs, or it would be cleared before the animator read it. An animator
    // that updates each frame, or a world the engine steps, keeps the plain countdown.
    [Theory]
    [InlineData(AnimatorUpdateMode.AnimatePhysics, true, true)]
    [InlineData(AnimatorUpdateMode.Normal, true, false)]
    [InlineData(AnimatorUpdateMode.AnimatePhysics, false, false)]
    public void AnAutoClearPhaseWaitsForTheHandRunPhysicsStepThatUpdatesItsAnimator(AnimatorUpdateMode mode, bool byHand, bool waits)
    {
        using var rig = MonsterRig.Create();
        rig.Step();
        var stepper = new HeldStepper { StepsByHand = byHand, StepsRun = 40 };
        IPuppetPhysicsStepper.Current = stepper;
        rig.Animator.updateMode = mode;
        Time.MaximumDeltaTime = 1f / 3f;
        rig.Skinned.SetAnimatorProperties_RPC(Record(7, Walk, autoClear: true));

        // Ten checks are far more than the two a plain countdown needs at this step, so a phase
        // still set afterwards is really being held.
        for (int i = 0; i < 10; i++)
        {
            rig.Skinned.CheckClear();
        }

        if (!waits)
        {
            Assert.Equal((0, -1), (rig.Phase, rig.Skinned.CanClearCountDown));
            return;
        }

        // The countdown stands at its starting value of 1, since StepsRun has stayed at 40 through
        // all ten checks.
        Assert.Equal((Walk, 1), (rig.Phase, rig.Skinned.CanClearCountDown));
        // One step is enough to release the countdown: the next check takes it from 1 to 0, and
        // the one after clears the phase without needing another step.
        stepper.StepsRun++;
        rig.Skinned.CheckClear();
        Assert.Equal((Walk, 0), (rig.Phase, rig.Skinned.CanClearCountDown));
        rig.Skinned.CheckClear();
        Assert.Equal((0, -1), (rig.Phase, rig.Skinned.CanClearCountDown));
    }

    /// <summary>
    /// NaN needs its own row because comparisons such as "less than or equal to 0" are false for
    /// it, so a guard written only that way would let it through to the division.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AMaximumFrameStepOfNothingGivesACountdownOfZeroInsteadOfDividingByIt(float maximumStep) =>
        Assert.Equal(0, SkinnedAnimator.AutoClearFrames(maximumStep));

    [Fact]
    public void ARecordWithoutAutoClearCancelsTheCountdownAndNoPhaseHoldsIt()
    {
        using var rig = MonsterRig.Create();
        rig.Step();
        Time.MaximumDeltaTime = 0.1f;
        var skinned = rig.Skinned;

        skinned.SetAnimatorProperties_RPC(Record(7, Walk, autoClear: true));
        // Half a second at 0.1 per frame makes 5.
        Assert.Equal(5, skinned.CanClearCountDown);
        // Replaces the record while its countdown is still running; a leftover countdown would
        // wipe the death phase during the ten checks below.
        skinned.SetAnimatorProperties_RPC(Record(7, MonsterStage.DeathPhase, autoClear: false));
        for (int i = 0; i < 10; i++)
        {
            skinned.CheckClear();
        }

        Assert.Equal((MonsterStage.DeathPhase, -1), (rig.Phase, skinned.CanClearCountDown));

        // A phase of 0 holds the countdown where it stands; the next record sets it afresh.
        skinned.SetAnimatorProperties_RPC(Record(7, 0, autoClear: true));
        skinned.CheckClear();
        skinned.CheckClear();
        Assert.Equal(5, skinned.CanClearCountDown);
        skinned.SetAnimatorProperties_RPC(Record(7, Walk, autoClear: true));
        skinned.CheckClear();
        // The new record starts again from 5 and a single check brings it to 4, so the phase is
        // still set.
        Assert.Equal((Walk, 4), (rig.Phase, skinned.CanClearCountDown));
    }

    /// <summary>
    /// The hosting row expects 0 because the owner's animator is its own source of truth; the
    /// client row expects the relayed phase.
    /// </summary>
    [Theory]
    [InlineData(HostingState.Hosting, 0)]
    [InlineData(HostingState.Client, MonsterStage.DeathPhase)]
    public void ARelayedRecordIsStoredOnEveryClientAndAppliedOnlyWhereThePropIsNotOwned(HostingState hosting, int appliedPhase)
    {
        using var rig = MonsterRig.Create(hosting);
        rig.Step();
        // Clears the idle's phase first, so a 0 on the owner shows that the relayed record left
        // the animator alone.
        rig.Skinned.ClearAnimationState();

        NetObjManager.RefreshPropAnim(Record(7, MonsterStage.DeathPhase, autoClear: false));

        Assert.Equal(MonsterStage.DeathPhase, rig.Prop.propAnim.AnimatorStates[0].MotionPhase);
        Assert.Equal(appliedPhase, rig.Phase);
    }

    [Fact]
    public void ARelayedRecordWithoutALayerStateIsSkippedAndNotGrown()
    {
        using var rig = MonsterRig.Create(HostingState.Client);
        rig.Step();
        rig.Skinned.SetAnimatorProperties_RPC(Record(7, Walk, autoClear: false));
        // A record with no layers, as opposed to one whose layer holds phase 0. Reading layer 0
        // without checking the count would fail or add an entry.
        var empty = new MotionState { propId = 7 };

        // Both ways in are tried, straight to the animator and through the registry; the earlier
        // Walk must survive both.
        rig.Skinned.SetAnimatorProperties_RPC(empty);
        NetObjManager.RefreshPropAnim(empty);

        Assert.Equal(0, empty.AnimatorStates.Count);
        Assert.Equal(Walk, rig.Phase);
        Assert.Equal(-1, rig.Skinned.CanClearCountDown);
    }

    [Fact]
    public void OfflineAThousandMotionChangesLeaveTheRecordPoolAsItWas()
    {
        using var net = NetHost.Create();
        using var rig = MonsterRig.In(HostingState.Hosting, 11, Vector3.Zero);
        net.Step();
        Assert.False(net.Proxy.serverProxy.authed);
        Assert.Same(net.Proxy, GameRunTime.SceneServer);
        var pool = NetObjManager.SyncAnimationCmdPool;
        // Taken after the first step, so pool use while the monster was being set up does not
        // count.
        var (free, created) = (pool.FreeCount, pool.CreatedCount);

        for (int i = 0; i < 1000; i++)
        {
            // Alternating between Walk and Walk + 1 makes each offer a change, which would
            // otherwise be sent. The last index, 999, is odd, so the animator ends on Walk + 1.
            Offer(rig.Skinned, Walk + (i % 2));
        }

        Assert.Equal((free, created), (pool.FreeCount, pool.CreatedCount));
        Assert.Equal(Walk + 1, rig.Phase);
        // Two more frames catch a record that would be taken from or returned to the pool late.
        net.Step(2);
        Assert.Equal((free, created), (pool.FreeCount, pool.CreatedCount));
    }

    [Fact]
    public void TheOffsetOfADetailSwitchTravelsWithTheResumedMotionAndDropsWithTheNext()
    {
        using var rig = MonsterRig.Create();
        rig.Input.Press(Walk);
        rig.Step(3);
        Assert.True(rig.Walk.IsActive);

        // Placed in the world the first rig already runs, so stepping that rig moves both monsters
        // and one server collects the records of both.
        var detailed = MonsterRig.In(HostingState.Hosting, 8, new Vector3(3f, 0f, 0f));
        detailed.Input.Press(Walk);
        detailed.Skinned.SwitchDetail(rig.Skinned, 0.4f);
        // The resumed motion is the new model's own walk, matched to the one active on the old
        // model, not the old instance.
        Assert.Same(detailed.Walk, detailed.Skinned.ResumedMotion);
        rig.Step(2);
        Assert.True(detailed.Walk.IsActive);
        // The walk is taken up directly; passing through the idle would send an extra record and
        // lose the offset.
        Assert.False(detailed.Controller.GetMotion<StageIdle>()!.IsActive);

        // The kill starts the death motion, ending the resumed walk.
        MotionMessages.SendCombat(detailed.Controller, CombatMessageIds.MSG_DEFENDER_KILLED, Vector3.Zero);
        rig.Step(2);

        var offsets = rig.Host!.Server.OfType<MotionState>().Where(r => r.propId == 8).Select(r => (r.AnimatorStates[0].MotionPhase, r.AnimatorStates[0].NormalizedAnimOffset));
        // Exactly two records are expected: the walk carries 0.4, and the death starts from 0
        // because the offset belongs to the resumed motion alone.
        Assert.Equal([(Walk, 0.4f), (MonsterStage.DeathPhase, 0f)], offsets);
        Assert.Null(detailed.Skinned.ResumedMotion);
    }

    [Fact]
    public void ADetailSwitchHandsTheNewModelTheOldModelsLayerZeroTime()
    {
        using var host = NetObjHost.Create();
        // Gives the detailed model a recording animator too, so the call it receives during the
        // switch can be inspected.
        PropLifecycleTests.AddDetailedResource("""[ { "$type": "RecordingSkinned" } ]""", typeof(RecordingSkinned));
        DetailSwitcher? switcher = null;
        Animator? animator = null;

        // The old model's animator plays on this client, which does not host the prop.
        Facade.FullRemotePuppetSimulation = false;
        var low = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o =>
        {
            animator = o.AddComponent<Animator>();
            animator.graph = MonsterStage.Graph();
            o.AddComponent<RecordingSkinned>();
            switcher = o.AddComponent<DetailSwitcher>();
            switcher.detailSwitchAsset = new AssetReferenceResID { ResIDKey = (int)PropLifecycleTests.DetailedResource };
        }, "low");
        // Thirty frames move the idle well past its start, so a time of 0 passed by mistake cannot
        // match.
        host.Step(30);
        // Read before the switch, with no frame in between, so it is the very time the new model
        // should be given.
        float time = animator!.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Assert.True(time > 0.1f, "the idle has played a while: " + time);

        switcher!.SwitchToDetailed_RPC();

        // After the switch, prop id 7 leads to the detailed model, while the local variable still
        // refers to the low one.
        var detailed = NetObjManager.GetPropShell(7)!;
        var told = Assert.Single(((RecordingSkinned)detailed.skinnedAnimator!).Switches);
        Assert.Same(low.skinnedAnimator, told.Previous);
        Assert.Equal(time, told.Time, 4);
    }

    [Fact]
    public void TheRagdollGettingUpStartsTheGetUpMotion()
    {
        using var rig = MonsterRig.Create();
        // Added before the first step, after which the animator is expected to have found it as
        // its get-up motion.
        var getUp = rig.Controller.AddMotion(new StageGetUp());
        rig.Step();
        Assert.Same(getUp, rig.Skinned.GetUpMotion);
        Assert.IsType<StageIdle>(rig.Skinned.IdleMotion);

        var behaviour = rig.Figure.Behaviour!;
        behaviour.canGetUp = true;
        // A short rest time keeps the wait for the ragdoll brief.
        behaviour.restTime = 0.2f;
        behaviour.SetState(PuppetBehaviourState.Unpinned);
        // Stops as soon as the motion starts, and gives up after 600 frames, the ten seconds named
        // in the message below.
        for (int i = 0; i < 600 && !getUp.IsActive; i++)
        {
            rig.Step();
        }

        Assert.True(getUp.IsActive, "the ragdoll did not get up within ten seconds");
        Assert.Equal(AnimationPhases.GetUp, rig.Controller.State.AnimatorStates[0].MotionPhase);
        Assert.Contains(getUp.Parameter, new[] { 0, 1 });
    }

    [Fact]
    public void DisablingEndsTheActiveMotionAndEnablingStartsCleanOnTheIdle()
    {
        using var rig = MonsterRig.Create();
        rig.Input.Press(Walk);
        rig.Step(3);
        Assert.True(rig.Walk.IsActive);
        Assert.Equal(Walk, rig.Skinned.SyncedPhase);
        // Without the release, the held input could start the walk again once the animator is
        // enabled, hiding whether it starts on the idle.
        rig.Input.Release(Walk);

        rig.Skinned.Enabled = false;
        // The motion ends within the disabling itself; no frame has run since.
        Assert.False(rig.Walk.IsActive);
        rig.Skinned.Enabled = true;

        // Checked before the next step, because the idle writes its own phase as soon as the
        // controller updates.
        Assert.Equal(0, rig.Controller.State.AnimatorStates[0].MotionPhase);
        Assert.Equal((0, 0, 0), Ints(rig.Animator));
        Assert.Equal(0, rig.Skinned.SyncedPhase);
        rig.Step();
        Assert.True(rig.Controller.GetMotion<StageIdle>()!.IsActive);
        Assert.Equal(MonsterStage.IdlePhase, rig.Phase);
    }

    [Fact]
    public void AGpuAnimatorRemovesTheStateMachineAndIgnoresEveryMotionState()
    {
        using var rig = MonsterRig.Create();
        var gpu = new SceneObject("gpu monster");
        var animator = gpu.AddComponent<Animator>();
        animator.graph = MonsterStage.Graph();
        var controller = gpu.AddComponent<MotionController>();
        controller.AddMotion(new StageIdle());
        var gpuAnimator = gpu.AddComponent<GPUAnimator>();
        // Adding the component is enough for the controller to take it as its animator interface.
        Assert.Same(gpuAnimator, controller.AnimatorInterface);

        rig.Step(2);
        // The Animator is gone by now, so this call must do nothing rather than write to a missing
        // component.
        gpuAnimator.SetAnimatorProperties_RPC(Record(7, Walk, autoClear: false));

        Assert.Null(gpu.GetComponent<Animator>());
        Assert.Null(controller.animator);
        // The motion logic carries on without a state machine, so the idle still becomes active.
        Assert.True(controller.GetMotion<StageIdle>()!.IsActive);
        Assert.Equal(["Zombie_Walk_F_5_Full_Loop"], gpuAnimator.walkAnimation);
    }

    /// <summary>Hands the animator the controller's state with layer 0 as given, as the controller does after an update.</summary>
    internal static void Offer(SkinnedAnimator skinned, int phase, int parameter = 0, int form = 0, bool autoClear = true)
    {
        var state = new MotionControllerState
        {
            AnimatorStates = [new MotionLayerState { MotionPhase = phase, MotionParameter = parameter, MotionForm = form, AutoClearMotionPhase = autoClear }],
        };
        // Passed by reference, which is why the state needs a local variable.
        skinned.SetAnimatorProperties(ref state);
    }

    /// <summary>
    /// Builds a one-layer record as it would arrive from the network, with offset 0. Form comes
    /// before parameter here, the reverse of Offer, so name those arguments when passing them.
    /// </summary>
    internal static MotionState Record(uint propId, int phase, bool autoClear, int form = 0, int parameter = 0)
    {
        var record = new MotionState { propId = propId };
        record.AnimatorStates.Add(new AnimatorLayerState(phase, form, parameter, 0f, autoClear ? (byte)1 : (byte)0));
        return record;
    }

    /// <summary>
    /// Reads phase, parameter and form in that order; the form is held in the animator's style
    /// integer.
    /// </summary>
    private static (int, int, int) Ints(Animator animator) => (
        animator.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0),
        animator.GetInteger(AnimatorParamID.MOTION_PARAMETER_NAMES_0),
        animator.GetInteger(AnimatorParamID.MOTION_STYLE_NAMES_0));
}
