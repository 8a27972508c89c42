/*
 * Tests the animator's state machine, parameters, events, behaviours, root motion and bone poses
 * on rigs built in code. Most tests build a graph, hand it to Rig and then advance time themselves
 * with Evaluate, so the elapsed time is exact and no host step is involved. Graph supplies the
 * shared idle and walk machine steered by L0MotionPhase, while other tests write small graphs of
 * their own. Journal, StepCounter and MoveReceiver record what the animator calls, and the tests
 * read those records afterwards.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Hosting;
using Engine.Runtime;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The full path is layer, state machine, state. Hashes, Play and the transition's name use
    /// this form, while IsName also accepts the bare state name.
    /// </summary>
    private const string Walk = "Base.WalkMotion.Zombie_Walk_F_5_Full_Loop";
    /// <summary>
    /// Twelve evaluations of 0.1 make exactly one loop, which the loop counts below rely on.
    /// </summary>
    private const float WalkLength = 1.2f;
    private const float Frame = 1f / 60f;

    [Fact]
    public void TheLayerStartsAtItsEntryAndReportsTheAnyStateTransitionWhileItBlendsIntoTheWalk()
    {
        using var host = new HeadlessHost();
        var animator = Rig(Graph(out _));

        // The first evaluation only settles the layer in its entry state. A transition hash of 0
        // means that no transition is running.
        animator.Evaluate(Frame);
        Assert.Equal(Animator.StringToHash("Base.Idle"), animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(0, animator.GetAnimatorTransitionInfo(0).fullPathHash);

        animator.SetInteger("L0MotionPhase", 9000);
        // While the blend runs, the state being left is still the current one and the walk is the
        // next one. The transition's own path joins "AnyState -> " with the full path of its
        // destination.
        animator.Evaluate(Frame);
        Assert.Equal(Animator.StringToHash("AnyState -> " + Walk), animator.GetAnimatorTransitionInfo(0).fullPathHash);
        Assert.Equal(Animator.StringToHash(Walk), animator.GetNextAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(Animator.StringToHash("Base.Idle"), animator.GetCurrentAnimatorStateInfo(0).fullPathHash);

        // The 0.25 second blend takes 15 frames at 60 a second, so 20 more frames finish it with
        // some to spare.
        for (var i = 0; i < 20; i++)
        {
            animator.Evaluate(Frame);
        }

        Assert.Equal(0, animator.GetAnimatorTransitionInfo(0).fullPathHash);
        Assert.Equal(Animator.StringToHash(Walk), animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Zombie_Walk_F_5_Full_Loop"));

        // The phase stays 9000, yet the any-state transition does not restart the state it leads to.
        var before = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // One frame must add (1/60) / 1.2, about 0.0139, to the normalized time. A restart would
        // drop it back towards zero and show a transition again.
        animator.Evaluate(Frame);
        Assert.Equal(0, animator.GetAnimatorTransitionInfo(0).fullPathHash);
        Assert.Equal(before + (Frame / WalkLength), animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
    }

    [Fact]
    public void NormalizedTimeCountsLoopsAnEventFiresOncePerLoopAndSpeedZeroHoldsTime()
    {
        using var host = new HeadlessHost();
        var animator = Rig(Graph(out _));
        // This counter sits on the parent and must stay at zero, which shows that events reach the
        // animator's own object and don't travel up the hierarchy.
        var steps = animator.Transform.Parent!.SceneObject.AddComponent<StepCounter>();
        animator.SceneObject.AddComponent<StepCounter>();
        // Play goes straight to the walk. The phase is left unset, so neither any-state transition
        // takes the layer away from it.
        animator.Play(Walk);

        var counter = animator.SceneObject.GetComponent<StepCounter>()!;
        for (var i = 0; i < 12; i++)
        {
            animator.Evaluate(0.1f);
        }

        Assert.Equal(1, counter.FootDowns);
        // 18 evaluations make 1.8 seconds, and 1.8 / 1.2 = 1.5: normalized time keeps the finished
        // loops in its whole part instead of wrapping to 0.5.
        for (var i = 0; i < 6; i++)
        {
            animator.Evaluate(0.1f);
        }

        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0, steps.FootDowns);

        // 36 evaluations in all make 3.6 seconds, three whole loops with one FootDown in each.
        for (var i = 0; i < 18; i++)
        {
            animator.Evaluate(0.1f);
        }

        Assert.Equal(3f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(3, counter.FootDowns);

        // At speed 0 even a long evaluation must leave the time as it is, and standing at a loop's
        // end must not fire the event again.
        animator.speed = 0f;
        animator.Evaluate(0.5f);
        Assert.Equal(3f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(3, counter.FootDowns);
    }

    [Fact]
    public void AStateBehaviourSeesEnterThenUpdatesThenExitAndEachAnimatorWorksOnItsOwnCopy()
    {
        using var host = new HeadlessHost();
        var graph = Graph(out var walkState);
        var authored = new Journal();
        // The behaviour goes into the graph before either rig is made, so both animators start
        // from the same authored journal.
        walkState.AddBehaviour(authored);
        var animator = Rig(graph);
        var other = Rig(graph);

        animator.Evaluate(Frame);
        animator.SetInteger("L0MotionPhase", 9000);
        // 30 frames are half a second, twice the blend, so the walk is fully entered before the
        // phase sends the layer back to Idle. The second run likewise leaves time for the exit.
        for (var i = 0; i < 30; i++)
        {
            animator.Evaluate(Frame);
        }

        animator.SetInteger("L0MotionPhase", 100);
        for (var i = 0; i < 30; i++)
        {
            animator.Evaluate(Frame);
        }

        var journals = new List<Journal>();
        animator.GetBehaviours(journals);
        var lines = Assert.Single(journals).Lines;
        Assert.Equal("enter", lines[0]);
        Assert.Equal("exit", lines[^1]);
        // Enter and exit must be the outer lines with nothing but updates between. The bound of 20
        // is loose, so the test doesn't depend on the exact frame of the exit.
        Assert.True(lines.Count > 20 && lines.Skip(1).SkipLast(1).All(l => l == "update"), string.Join(",", lines));
        Assert.Empty(authored.Lines);
        // The same list is passed again, so GetBehaviours has to replace its contents: Single
        // would fail on two journals. The other animator was never evaluated, so its copy must be
        // empty.
        other.GetBehaviours(journals);
        Assert.Empty(Assert.Single(journals).Lines);
    }

    /// <summary>
    /// The comparisons are strict: with threshold 3, a value of 3 is not Greater and the layer
    /// doesn't move to B.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 2f, 3, true)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Less, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 3, false)]
    public void IntConditionsCompareWithTheThreshold(AnimatorConditionMode mode, float threshold, int value, bool moves)
    {
        using var host = new HeadlessHost();
        var graph = new AnimatorGraph().AddParameter("Count", AnimatorParameterType.Int);
        var layer = graph.AddLayer("Base");
        layer.AddState("A");
        layer.AddState("B");
        // Duration 0 makes B the current state within the same evaluation, so one Evaluate is
        // enough to see the outcome.
        layer.AddAnyStateTransition("B", 0f).When("Count", mode, threshold);
        var animator = Rig(graph);
        animator.SetInteger("Count", value);
        animator.Evaluate(Frame);
        Assert.Equal(moves, animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void ATriggerIsUsedUpByTheTransitionItFiresAndABoolOrFloatHoldsUntilChanged()
    {
        using var host = new HeadlessHost();
        var graph = new AnimatorGraph()
            .AddParameter("Hit", AnimatorParameterType.Trigger)
            .AddParameter("Down", AnimatorParameterType.Bool)
            .AddParameter("Speed", AnimatorParameterType.Float);
        // No entry transition is added, so the layer begins in the first state it was given,
        // Stand.
        var layer = graph.AddLayer("Base");
        var stand = layer.AddState("Stand");
        // Down is never set and so reads false, which makes Flinch return to Stand on the next
        // evaluation.
        layer.AddState("Flinch").AddTransition("Stand", 0f).When("Down", AnimatorConditionMode.IfNot);
        layer.AddState("Lie");
        layer.AddState("Run");
        stand.AddTransition("Flinch", 0f).When("Hit", AnimatorConditionMode.If);
        stand.AddTransition("Lie", 0f).When("Down", AnimatorConditionMode.If);
        stand.AddTransition("Run", 0f).When("Speed", AnimatorConditionMode.Greater, 0.5f);
        var animator = Rig(graph);

        animator.SetTrigger("Hit");
        // Only one transition is taken per evaluation: Flinch's way back is already open, yet the
        // layer still stops in Flinch here.
        animator.Evaluate(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Flinch"));
        // A trigger can be read as a bool, and it reads false once its transition has fired.
        Assert.False(animator.GetBool("Hit"));
        animator.Evaluate(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stand"));
        // If the trigger were still set, this evaluation would go to Flinch a second time.
        animator.Evaluate(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stand"));

        // 0.7 exceeds the 0.5 threshold. Unlike the trigger, the float keeps its value after the
        // transition it opened.
        animator.SetFloat("Speed", 0.7f);
        animator.Evaluate(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(0.7f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void AGraphWithAFaultyTransitionDropsItAndPlaysOn()
    {
        using var host = new HeadlessHost();
        var graph = new AnimatorGraph();
        var layer = graph.AddLayer("Base");
        // This transition has no condition, so only its missing destination keeps it from being
        // taken.
        layer.AddState("A").AddTransition("Nowhere", 0f);
        layer.AddAnyStateTransition("A", 0f).When("Undeclared", AnimatorConditionMode.If);
        var animator = Rig(graph);

        // Setting a parameter that the graph doesn't declare is accepted and makes it known to the
        // animator, as HasParameter confirms at the end.
        animator.SetBool("Undeclared", true);
        animator.Evaluate(Frame);
        animator.Evaluate(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(animator.HasParameter(Animator.StringToHash("Undeclared")));
    }

    [Fact]
    public void ParametersSetBeforeAGraphComeAndRootMotionReachesTheReceiverOrMovesTheObject()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("loose").AddComponent<Animator>();
        // There is no graph yet. The value has to be kept by the animator and must survive the
        // later assignment of a graph that declares the same name.
        animator.SetBool("OneHand", true);
        Assert.True(animator.GetBool("OneHand"));
        animator.graph = new AnimatorGraph().AddParameter("OneHand", AnimatorParameterType.Bool);
        animator.graph.AddLayer("Base").AddState("Carry", AnimationClip.Create(HumanoidMotion.None, 1f, true, new Vector3(0f, 0f, 2f)));
        Assert.True(animator.GetBool("OneHand"));

        // A velocity of 2 along Z for 0.5 seconds gives a step of 1. With root motion off the step
        // is reported in deltaPosition, but the object stays where it is.
        animator.Evaluate(0.5f);
        Assert.Equal(Vector3.Zero, animator.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 1f), animator.deltaPosition);
        animator.applyRootMotion = true;
        animator.Evaluate(0.5f);
        Assert.Equal(new Vector3(0f, 0f, 1f), animator.Transform.Position);

        var receiver = animator.SceneObject.AddComponent<MoveReceiver>();
        // The receiver joins after the animator has already run, so the animator is asked to look
        // for receivers again. From then on the step goes to the receiver, and the object stays at
        // 1 instead of moving on to 2.
        animator.RefreshMoveReceivers();
        animator.Evaluate(0.5f);
        Assert.Equal(new Vector3(0f, 0f, 1f), animator.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 1f), receiver.Total);
    }

    [Fact]
    public void AWalkingClipSwingsTheLegsInTurnAndTheHipsBob()
    {
        using var host = new HeadlessHost();
        var graph = new AnimatorGraph();
        graph.AddLayer("Base").AddState("Walk", AnimationClip.Create(HumanoidMotion.Walk, 1f, true));
        var animator = Rig(graph);
        var leftFoot = animator.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        var rightFoot = animator.GetBoneTransform(HumanBodyBones.RightFoot)!;

        // Evaluating with zero time poses the bones at the clip's start without advancing it.
        animator.Evaluate(0f);
        Assert.True(leftFoot.Position.Z > rightFoot.Position.Z + 0.2f, $"left foot ahead at the start: {leftFoot.Position} {rightFoot.Position}");
        // Half of the one-second clip is the opposite point of the stride, so the feet must have
        // changed places. The margin of 0.2 rules out a pose with the feet nearly level.
        animator.Evaluate(0.5f);
        Assert.True(rightFoot.Position.Z > leftFoot.Position.Z + 0.2f, $"right foot ahead half-way: {leftFoot.Position} {rightFoot.Position}");
    }

    /// <summary>Entry → Idle; from any state to the walk on phase 9000 and back to Idle on phase 100.</summary>
    private static AnimatorGraph Graph(out AnimatorState walkState)
    {
        var graph = new AnimatorGraph().AddParameter("L0MotionPhase", AnimatorParameterType.Int);
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 2f, true));
        // The state is handed out so that a test can attach behaviours to it before a rig uses the
        // graph.
        walkState = layer.AddStateMachine("WalkMotion").AddState("Zombie_Walk_F_5_Full_Loop", AnimationClip.Create(HumanoidMotion.Walk, WalkLength, true).AddEvent("FootDown", 0.5f));
        layer.AddEntryTransition("Idle");
        // The phase is compared for equality, so any value other than 9000 and 100 leaves the
        // layer in the state it has.
        layer.AddAnyStateTransition("WalkMotion.Zombie_Walk_F_5_Full_Loop", 0.25f).When("L0MotionPhase", AnimatorConditionMode.Equals, 9000);
        layer.AddAnyStateTransition("Idle", 0.25f).When("L0MotionPhase", AnimatorConditionMode.Equals, 100);
        return graph;
    }

    /// <summary>An animator on a bare humanoid rig: hips, legs with feet, chest and head.</summary>
    private static Animator Rig(AnimatorGraph graph)
    {
        var root = new SceneObject("figure");
        var animator = new SceneObject("animated").AddComponent<Animator>();
        // The animator sits below a separate root, which gives tests a parent object to check that
        // calls don't reach.
        animator.Transform.SetParent(root.Transform, false);
        var hips = Bone(animator.Transform, new Vector3(0f, 1f, 0f));
        animator.SetBone(HumanBodyBones.Hips, hips);
        // Each leg hangs two segments of 0.45 below hips at height 1, so the feet rest at 0.1. The
        // legs differ only in the side offset of -0.1 or 0.1.
        foreach (var (upper, lower, foot, x) in new[] { (HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, -0.1f), (HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, 0.1f) })
        {
            var thigh = Bone(hips, new Vector3(x, 0f, 0f));
            var shin = Bone(thigh, new Vector3(0f, -0.45f, 0f));
            animator.SetBone(upper, thigh);
            animator.SetBone(lower, shin);
            animator.SetBone(foot, Bone(shin, new Vector3(0f, -0.45f, 0f)));
        }

        var chest = Bone(hips, new Vector3(0f, 0.3f, 0f));
        animator.SetBone(HumanBodyBones.Chest, chest);
        animator.SetBone(HumanBodyBones.Head, Bone(chest, new Vector3(0f, 0.3f, 0f)));
        animator.graph = graph;
        return animator;
    }

    /// <summary>
    /// The offset is set after parenting, so it counts from the parent bone and not from the
    /// world's origin.
    /// </summary>
    private static Transform Bone(Transform parent, Vector3 at)
    {
        var bone = new SceneObject("bone").Transform;
        bone.SetParent(parent, false);
        bone.LocalPosition = at;
        return bone;
    }

    private sealed class Journal : StateBehaviour
    {
        public List<string> Lines { get; private set; } = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("enter");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("update");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("exit");

        /// <summary>
        /// Each copy gets a list of its own. If it kept the authored list, the lines of every
        /// animator would run together and the check that the authored journal stays empty would
        /// fail.
        /// </summary>
        protected override StateBehaviour Clone()
        {
            var copy = (Journal)base.Clone();
            copy.Lines = [];
            return copy;
        }
    }
}

/// <summary>
/// Counts animation events: the method's name must equal the function name "FootDown" that Graph
/// gives its walk clip.
/// </summary>
public sealed class StepCounter : Component
{
    public int FootDowns { get; private set; }

    public void FootDown() => FootDowns++;
}

public sealed class MoveReceiver : Component, IAnimatorMoveReceiver
{
    public Vector3 Total { get; private set; }

    /// <summary>
    /// Adds up the steps without moving anything, so a test can tell motion that was handed over
    /// from motion applied to the object.
    /// </summary>
    public void OnAnimatorMove(Animator animator) => Total += animator.deltaPosition;
}
