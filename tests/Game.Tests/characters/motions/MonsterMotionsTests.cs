/*
 * Puts each monster motion through its activation, its messages and its end on a KitRig monster,
 * and checks motion state, animator parameters, agent and ragdoll. A motion is started by a
 * pressed input key, by a combat or trigger message, or by calling it directly when only its own
 * choice matters; frames are then stepped until the controller has acted. Messages and keys
 * generally need at least one step before their effect is checked. The second class tests how the
 * phase-to-speed map is built and how leaving the melee clears a pending ground pound.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Hosting;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters.Motions;

/// <summary>
/// Sharing one collection keeps xUnit from running these classes in parallel, which matters because
/// the rigs send and listen through the static message bus.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class MonsterMotionsTests
{
    /// <summary>
    /// Setting the count keeps the leading phases and cuts the tail, or fills up with zeros; a null
    /// list is replaced by a new one, so null with a count of 2 gives two zeros.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9000, 9010, 9011, 9012, 9013 }, 3, new[] { 9000, 9010, 9011 })]
    [InlineData(new[] { 9000, 9010 }, 4, new[] { 9000, 9010, 0, 0 })]
    [InlineData(null, 2, new[] { 0, 0 })]
    [InlineData(new[] { 9000 }, 0, new int[0])]
    public void AnimCountTrimsOrPadsTheWalkPhases(int[]? phases, int count, int[] expected)
    {
        var walk = new WalkMotion { SupportedWalkPhases = phases?.ToList() };
        walk.AnimCount = count;
        Assert.Equal(expected, walk.SupportedWalkPhases);
        Assert.Equal(count, walk.AnimCount);
    }

    [Fact]
    public void EachWalkActivationDrawsOneOfTheSupportedPhasesAndTheAgentRunsAtItsSpeed()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.Step();
        var walk = rig.Motion<WalkMotion>();
        var seen = new HashSet<int>();
        // With two phases to draw from, 200 draws make it practically impossible to miss one by
        // chance. Calling the motion directly avoids stepping the controller for each draw.
        for (var i = 0; i < 200; i++)
        {
            walk.Activate(null);
            seen.Add(walk.currentPhase);
            Assert.Equal(walk.currentPhase, rig.State.MotionPhase);
            walk.Deactivate();
        }

        Assert.Equal([9000, MonsterKit.ChasePhase], seen.Order());

        // Walking for real: the agent takes the mapped speed of the phase drawn.
        rig.Input.Press(WalkMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => walk.IsActive));
        // The extra frames let the agent pick up the speed; which speed is expected depends on the
        // random draw, hence the choice in the check.
        rig.Step(2);
        Assert.Equal(walk.currentPhase == 9000 ? MonsterKit.WalkSpeed : MonsterKit.ChaseSpeed, rig.Prop.nmagent!.speed);

        // With nothing to draw from, the walk falls back to its start phase instead of failing on
        // the empty list.
        walk.SupportedWalkPhases = [];
        walk.Activate(null);
        Assert.Equal(WalkMotion.PHASE_START, walk.currentPhase);
    }

    [Fact]
    public void AThrowLeftBeforeThePickUpPointSendsOnlyTheFinalRelease()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.ListenForThrows();
        var throwing = rig.Motion<ThrowMotion>();
        rig.Input.Press(ThrowMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => throwing.IsActive));
        // Places the throw state at a tenth of its length, ahead of the pick-up point, so that the
        // step which follows must send nothing.
        rig.Animator.Play(throwing.STATE_Monster_Throw_01, 0, 0.1f);
        rig.Step();
        Assert.Empty(rig.Sent);

        rig.Input.Release(ThrowMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => !throwing.IsActive, 10));
        // A release sent because the motion ended carries false; one sent at the throw's own
        // release point carries true, as the looping test shows.
        Assert.Equal([(ThrowMotion.ReleaseMessage, (bool?)false)], rig.Sent);
        Assert.Equal(rig.Character.SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture), throwing.cachedID);
    }

    [Fact]
    public void ALoopingThrowPicksUpAndReleasesAgainInEachLoop()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.ListenForThrows();
        var throwing = rig.Motion<ThrowMotion>();
        rig.Input.Press(ThrowMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => throwing.IsActive));

        // Jumps to a normalized time and runs one frame so the motion sees it. The whole part
        // counts finished loops: 1.2 is a fifth of the way into the second pass.
        void At(float time)
        {
            rig.Animator.Play(throwing.STATE_Monster_Throw_01, 0, time);
            rig.Step();
        }

        At(0.2f);
        At(0.6f);
        Assert.Equal([(ThrowMotion.PickupMessage, (bool?)null), (ThrowMotion.ReleaseMessage, true)], rig.Sent);
        // Passing 1 raises the loop count and clears both flags, without which the second pass
        // could neither pick up nor release.
        At(1.02f);
        Assert.Equal((1f, false, false), (throwing.loopCount, throwing.pickUpStuff, throwing.stuffthrown));
        At(1.1f);
        // Progress is 0.1 here, still ahead of the pick-up point, so the reset alone sends
        // nothing.
        Assert.Equal(2, rig.Sent.Count);
        At(1.2f);
        Assert.Equal((ThrowMotion.PickupMessage, (bool?)null), rig.Sent[^1]);
        // Progress is the time within the current loop, 1.2 - 1, compared to three decimals
        // because the subtraction is not exact in floats.
        Assert.Equal(0.2f, throwing.progress, 3);
        At(1.6f);
        Assert.Equal((ThrowMotion.ReleaseMessage, (bool?)true), rig.Sent[^1]);
        Assert.Equal(4, rig.Sent.Count);
    }

    /// <summary>
    /// The limit itself still counts as the light form: a length of 10 gives form 0, and only more
    /// than 10 gives form 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(10.5f, 1)]
    public void TheKnockBackFormFollowsTheHitVectorsLength(float length, int form)
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.Step();
        var knock = rig.Motion<KnockBackMotion>();
        // Two units to the left at chest height and neither ahead nor behind, which makes the
        // bearing -90 degrees.
        var left = rig.Character.TransformPoint(new Vector3(-2f, 1f, 0f));
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_ATTACKED, left, new Vector3(0f, 0f, length));
        rig.Step();

        Assert.True(knock.IsActive);
        Assert.Equal((KnockBackMotion.PHASE_START, form, -90), (rig.State.MotionPhase, rig.State.MotionForm, rig.State.MotionParameter));

        // A second knock-back while it plays is left alone; leaving puts the agent on the prop.
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_ATTACKED, left, new Vector3(0f, 0f, 20f - length));
        Assert.Equal(form, knock.Form);
        Assert.True(rig.StepUntil(() => !knock.IsActive));
        Assert.Equal(rig.Prop.WorldPos, rig.Prop.nmagent!.Transform.Position);
    }

    // The prop's object stays where it was spawned while its animated root walks and turns; a hit's bearing is taken
    // from where the character now stands and faces (front left -63, behind on the left -153), whatever the spawn
    // pose; the bearings lie off whole degrees, so the rounding of the turned frame cannot move them.
    [Theory]
    [InlineData(CombatMessageIds.MSG_DEFENDER_ATTACKED, -2f, 1f, -63)]
    [InlineData(CombatMessageIds.MSG_DEFENDER_KILLED, -1f, -2f, -153)]
    public void AHitsBearingIsTakenFromTheWalkedCharacterNotFromWhereThePropWasSpawned(int id, float right, float ahead, int expected)
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.Step();
        // Moves and turns only the animated root, a quarter turn away from the spawn pose, so a
        // bearing taken from the prop's own object would come out differently.
        rig.Character.Position += new Vector3(6f, 0f, 3f);
        rig.Character.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The point is given in the character's own frame: 2 left and 1 ahead is atan2(-2, 1),
        // about -63.4 degrees, and 1 left and 2 behind is atan2(-1, -2), about -153.4.
        rig.SendCombat(id, rig.Character.TransformPoint(new Vector3(right, 1f, ahead)), new Vector3(0f, 0f, 5f));
        rig.Step();

        Assert.Equal(expected, rig.State.MotionParameter);
    }

    [Fact]
    public void AnEyeStunDuringALegStunRestartsWithTheEyesParameter()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.Step();
        var stun = rig.Motion<StunedMotion>();
        int activations = 0;
        // Counts activations of this motion alone; a restart cannot be seen from IsActive, which
        // is true before and after it.
        rig.Controller.MotionActivated += m => activations += m.Motion == stun ? 1 : 0;

        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_RIGHT_LEG_STUN, Vector3.Zero);
        // Lets the leg stun get under way, so that the eye stun arrives in the middle of it.
        rig.Step(10);
        Assert.Equal((StunedMotion.PHASE_START, 4), (rig.State.MotionPhase, rig.State.MotionParameter));

        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_EYE_STUN, Vector3.Zero);
        rig.Step();
        Assert.True(stun.IsActive);
        Assert.Equal(2, activations);
        Assert.Equal((StunedMotion.PHASE_START, 1), (rig.State.MotionPhase, rig.State.MotionParameter));
        Assert.True(rig.StepUntil(() => !stun.IsActive));
        // The parameter tells the animator which part was hit, and an id that is no stun maps to
        // 0.
        Assert.Equal(
            [1, 2, 3, 4, 5, 0],
            new[] { CombatMessageIds.MSG_DEFENDER_EYE_STUN, CombatMessageIds.MSG_DEFENDER_RIGHT_ARM_STUN, CombatMessageIds.MSG_DEFENDER_LEFT_ARM_STUN, CombatMessageIds.MSG_DEFENDER_RIGHT_LEG_STUN, CombatMessageIds.MSG_DEFENDER_LEFT_LEG_STUN, CombatMessageIds.MSG_DEFENDER_KILLED }.Select(StunedMotion.ParameterOf));
    }

    [Fact]
    public void TheLegLossFallIgnoresASecondLegLossAndGivesWayOnlyToDeath()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        // Added before the fall so that it hears the same messages and shows what reached the
        // controller's motions.
        var listener = rig.Controller.AddMotion(new Listener());
        rig.Step();
        var fall = rig.Motion<LegBrokenFall>();
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_LEG_GONE, Vector3.Zero);
        rig.Step();
        Assert.True(fall.IsActive);
        Assert.Equal(LegBrokenFall.FallPinWeight, rig.Prop.ppm!.pinWeight);

        // Drops what the first leg loss left behind, so that the single entry expected below can
        // only come from the second message.
        listener.Heard.Clear();
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_LEG_GONE, Vector3.Zero);
        Assert.Equal([(typeof(CombatMessage), CombatMessageIds.MSG_DEFENDER_LEG_GONE, false)], listener.Heard);

        // A stun may not cut it short; a death does.
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_EYE_STUN, Vector3.Zero);
        rig.Step(3);
        Assert.True(fall.IsActive);
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_KILLED, rig.Character.TransformPoint(new Vector3(0f, 1f, -2f)));
        rig.Step();
        Assert.False(fall.IsActive);
        Assert.True(rig.Motion<DeathMotion>().IsActive);
        // The fall lowers the ragdoll's pin weight, and giving way to death must restore it to
        // full, or the ragdoll would stay loosely pinned.
        Assert.Equal(1f, rig.Prop.ppm.pinWeight);
    }

    /// <summary>
    /// The monster spawns 2 above the floor, whose top is at zero. The agent is off during the fall
    /// and on again after landing, and the fall is straight down, so X and Z keep their spawn
    /// values.
    /// </summary>
    [Fact]
    public void AGetUpAboveTheGroundFallsUnderGravityAndStopsOnIt()
    {
        using var rig = new KitRig(MonsterKind.Zombie, new Vector3(3f, 2f, 1f));
        rig.Step(3);
        var getUp = rig.Motion<GetUpMotion>();
        var agent = rig.Prop.nmagent!;
        rig.Controller.ActivateMotion(getUp, 1);
        rig.Step(2);
        Assert.True(getUp.IsActive);
        Assert.True(getUp.startFalling);
        Assert.False(agent.Enabled);
        // Two frames of gravity at 1/60 s: -9.8 * 2 / 60 is about -0.327.
        Assert.Equal(-9.8f * 2f / 60f, getUp.currentFallVelocity.Y, 3);

        float lowest = float.MaxValue;
        Assert.True(rig.StepUntil(() =>
        {
            // Tracks the lowest point on every frame, because a body that sank through the floor
            // and was then lifted back would pass a check of the final height alone. A free fall
            // from 2 takes about 0.64 s, some 38 frames, well within the 120 allowed.
            lowest = MathF.Min(lowest, rig.Prop.WorldPos.Y);
            return !getUp.startFalling;
        }, 120));
        Assert.Equal(0f, rig.Prop.WorldPos.Y, 4);
        Assert.True(lowest >= -1e-4f);
        Assert.True(agent.Enabled);
        Assert.Equal((3f, 1f), (rig.Prop.WorldPos.X, rig.Prop.WorldPos.Z));
    }

    /// <summary>
    /// Heights of 0.3 and 0.2 count as standing, so the body is neither dropped nor snapped to the
    /// floor. In the third case the height would call for a fall, but the ground is unknown.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, true)]
    [InlineData(2f, false)]
    public void NoFallStartsWithinThresholdOrBeforeTheGroundIsKnown(float height, bool probeReaches)
    {
        // A probe that misses leaves no ground to fall to: the body stays rather than heading for the origin.
        using var rig = new KitRig(MonsterKind.Zombie, new Vector3(6f, height, -4f));
        if (!probeReaches)
        {
            // A probe of 0.5 cannot reach a floor 2 below. The frames stepped next run with the
            // shortened probe before the get-up starts.
            rig.Prop.ac!.groundProbeDistance = 0.5f;
        }

        rig.Step(3);
        var getUp = rig.Motion<GetUpMotion>();
        rig.Controller.ActivateMotion(getUp, 0);
        rig.Step(20);
        Assert.False(getUp.startFalling);
        Assert.Equal(probeReaches, getUp.groundKnown);
        // Exact equality on purpose: even a small drift during the 20 frames would mean that the
        // motion had moved the body.
        Assert.Equal(new Vector3(6f, height, -4f), rig.Prop.WorldPos);
    }

    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(3f, 3f)]
    public void TheTripBoostIsDrawnWithinItsBounds(float min, float max)
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.Step();
        var trip = rig.Motion<TripAndFall>();
        trip.TripForwardBoostMin = min;
        trip.TripForwardBoostMax = max;
        for (var i = 0; i < 100; i++)
        {
            trip.Activate(null);
            Assert.InRange(trip.boostFowardRandMul, min, max);
            // Equal bounds leave no room for chance, so the draw must return that value exactly.
            if (min == max)
            {
                Assert.Equal(min, trip.boostFowardRandMul);
            }

            trip.Deactivate();
        }

        // The trip keeps a reference to the get-up motion because it is the one it lets interrupt
        // it; death, by contrast, is turned away.
        Assert.Same(rig.Motion<GetUpMotion>(), trip.mGetup);
        Assert.True(trip.TestInterruption(rig.Motion<GetUpMotion>()));
        Assert.False(trip.TestInterruption(rig.Motion<DeathMotion>()));
    }

    [Fact]
    public void UnconsciousLowersTheAvoidancePriorityWhileItLasts()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        var agent = rig.Prop.nmagent!;
        // Set before the motion starts, and to a value other than the 25 it applies, so that the
        // last check proves the earlier priority was put back.
        agent.avoidancePriority = 70;
        rig.Step();
        var lying = rig.Motion<UnconsciousMotion>();
        rig.Input.Press(UnconsciousMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => lying.IsActive));
        Assert.Equal(25, agent.avoidancePriority);
        rig.Step(30);
        rig.Input.Release(UnconsciousMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => !lying.IsActive));
        Assert.Equal(70, agent.avoidancePriority);
        // Ending this motion does not raise the body: the puppet is still unpinned afterwards.
        Assert.Equal(PuppetBehaviourState.Unpinned, rig.Prop.bp!.State);
    }

    [Fact]
    public void ADeathFromBehindIsAHalfTurnAndStays()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        rig.Step();
        rig.SendCombat(CombatMessageIds.MSG_DEFENDER_KILLED, rig.Character.TransformPoint(new Vector3(0f, 1f, -2f)));
        rig.Step();
        var death = rig.Motion<DeathMotion>();
        Assert.True(death.IsActive);
        // A hit from straight behind lies on the seam of the angle range, where rounding decides
        // between 180 and -180, so only the size is compared.
        Assert.Equal(180, Math.Abs(rig.State.MotionParameter));

        // Keys pressed later change nothing: it never ends and lets nothing take over.
        rig.Input.Press(WalkMotion.PHASE_START);
        // Three seconds of frames, long enough for a walk to have started if death allowed it.
        rig.Step(180);
        Assert.True(death.IsActive);
        Assert.Equal(DeathMotion.PHASE_START, rig.State.MotionPhase);
    }

    [Fact]
    public void TwoPainTriggersRestartThePain()
    {
        using var rig = new KitRig(MonsterKind.Worm);
        rig.Step();
        var pain = rig.Motion<Worm_Pain_Motion>();
        int activations = 0;
        rig.Controller.MotionActivated += m => activations += m.Motion == pain ? 1 : 0;
        MotionMessages.SendTrigger(rig.Controller, AnimationTriggerMessage.MSG_PAIN);
        rig.Step(15);
        // Wipes the phase written by the first trigger, so that finding the start phase again
        // proves the second trigger wrote it.
        rig.State.MotionPhase = 0;
        MotionMessages.SendTrigger(rig.Controller, AnimationTriggerMessage.MSG_PAIN);
        rig.Step();
        Assert.Equal(2, activations);
        Assert.Equal(GenericPain.PHASE_START, rig.State.MotionPhase);
        Assert.True(rig.StepUntil(() => rig.Controller.GetActiveMotion() is Worm_Idle));
    }

    [Fact]
    public void AWormsSpawnCannotBeCutByDeathAndLeavesItsRagdollActive()
    {
        using var rig = new KitRig(MonsterKind.Worm);
        rig.Step();
        var spawn = rig.Motion<Worm_Spawn>();
        var death = rig.Motion<Worm_Death>();
        var ragdoll = rig.Prop.ppm!;
        // Turned on beforehand so that the death motion's switching it off can be seen at the end.
        ragdoll.angularPinning = true;
        MotionMessages.SendTrigger(rig.Controller, AnimationTriggerMessage.MSG_SPAWN);
        rig.Step();
        Assert.True(spawn.IsActive);
        Assert.Equal(RagdollMode.Kinematic, ragdoll.mode);

        // The trigger is sent only once, during the spawn, and must be kept until the spawn ends;
        // the death further down starts from it without another message.
        MotionMessages.SendTrigger(rig.Controller, AnimationTriggerMessage.MSG_DEATH);
        rig.Step(10);
        Assert.True(spawn.IsActive);
        Assert.False(death.IsActive);

        // The spawn ends at the end of its state; the waiting death then takes over.
        Assert.True(rig.StepUntil(() => !spawn.IsActive));
        Assert.Equal(RagdollMode.Active, ragdoll.mode);
        Assert.True(rig.StepUntil(() => death.IsActive, 3));
        Assert.False(ragdoll.angularPinning);
        Assert.Equal(GenericDeath.PHASE_START, rig.State.MotionPhase);
    }

    [Fact]
    public void TheTankWalksOnThroughItsLoopingState()
    {
        using var rig = new KitRig(MonsterKind.Tank);
        rig.Step();
        var walk = rig.Motion<ZombieTankWalk>();
        Assert.True(walk.HasAutoGeneratedCode);
        rig.Input.Press(WalkMotion.PHASE_START);
        // Waits for the entry state first, so that the frames counted below cover both the move
        // into the loop and the loop itself.
        Assert.True(rig.StepUntil(() => rig.Layer.AnimatorStateID == walk.STATE_WalkMotion));
        bool looped = false;
        for (var i = 0; i < 300; i++)
        {
            rig.Step();
            Assert.True(walk.IsActive, $"frame {i}");
            Assert.True(walk.IsInMotionState);
            // The transition from the loop back into itself lasts only part of each pass, so it is
            // collected over all frames. The motion must count as in its own state during it too,
            // or the walk would end at the first loop.
            looped |= rig.Layer.AnimatorTransitionID == walk.TRANS_WalkLoop_WalkLoop;
        }

        Assert.True(looped);
        Assert.Equal(walk.STATE_WalkLoop, rig.Layer.AnimatorStateID);
    }
}

[Collection(CoreStatics.Name)]
public sealed class MotionToSpeedMapperTests
{
    [Fact]
    public void APhaseListedTwiceKeepsItsFirstSpeedAndTheRestStillCount()
    {
        using var host = new HeadlessHost();
        using var capture = Log.Capture();
        var obj = new SceneObject("monster");
        // The object stays inactive while the component gets its data, because the map is built
        // when it becomes active; adding it to an active object would build the map from an empty
        // list.
        obj.SetActive(false);
        var mapper = obj.AddComponent<MotionToSpeedMapper>();
        mapper.speedData =
        [
            new() { phase = 9000, speed = 1.2f },
            new() { phase = 9004, speed = 0.4f },
            new() { phase = 9000, speed = 9f },
            new() { phase = 9010, speed = 2.4f },
        ];
        obj.SetActive(true);

        // The repeated 9000 is logged and skipped, keeping 1.2 and not 9, and reading goes on, so
        // 9010 after it is still mapped.
        Assert.Equal(new Dictionary<int, float> { [9000] = 1.2f, [9004] = 0.4f, [9010] = 2.4f }, mapper.PhaseToSpeedMap);
        Assert.True(capture.Contains(LogLevel.Error, "phase 9000 is listed twice"));
        Assert.False(mapper.TryGetSpeed(9001, out _));
    }

    [Fact]
    public void LeavingTheMeleeDropsAPendingGroundPound()
    {
        using var rig = new KitRig(MonsterKind.Zombie);
        var melee = rig.Motion<MeleeMotion>();
        var events = rig.Character.SceneObject.GetComponent<AnimationEventHandler>()!;
        rig.Input.Press(MeleeMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => melee.IsActive));
        // Raises the animation event by hand in the middle of the melee, leaving a pound pending
        // that the motion's end has to clear; otherwise it could still go off after the attack was
        // left.
        events.GroundPound();
        rig.Input.Release(MeleeMotion.PHASE_START);
        Assert.True(rig.StepUntil(() => !melee.IsActive));
        Assert.False(events.gpPending);
    }
}
