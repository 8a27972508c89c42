/*
 * Plays humanoid figures and checks how their ragdolls move between following the animation,
 * falling, freezing and getting up. Each test owns a FigureScene, sets weights or states on the
 * figure's puppet or behaviour, advances time, and then compares muscles with bones. Settings act
 * only as time advances, so the waits between a change and its assertion matter. StrongMuscles
 * serves the last test, where it counts the activation calls that the puppet makes.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;

namespace Engine.Tests.Characters;

public sealed class RagdollTests
{
    [Fact]
    public void AnAliveAnimatedRagdollStaysKinematicOnItsBonesAndWithinTwoCentimetresWhenPhysicsDrivesIt()
    {
        // The two figures walk 4 m apart in one scene, so both are measured over the same frames
        // and do not touch.
        using var scene = new FigureScene();
        var kinematic = scene.Figure(HumanoidMotion.Walk, new Vector3(-2f, 0f, 0f), rootSpeed: 1.2f);
        var driven = scene.Figure(HumanoidMotion.Walk, new Vector3(2f, 0f, 0f), rootSpeed: 1.2f);

        // Just short of full pin: physics drives the muscles toward the walking bones.
        driven.Puppet!.pinWeight = 0.99f;
        // The half second lets the lowered pin switch the second figure to simulation and lets its
        // muscles settle before the gaps are measured.
        scene.Run(0.5f);
        Assert.False(kinematic.Puppet!.IsSimulated);
        Assert.True(driven.Puppet.IsSimulated);

        // The largest gap over all 60 steps is kept, so one bad frame fails the test where an
        // average would hide it.
        float worstKinematic = 0f;
        float worstDriven = 0f;
        for (var i = 0; i < 60; i++)
        {
            scene.Host.Step();
            worstKinematic = MathF.Max(worstKinematic, FigureScene.WorstMuscleGap(kinematic));
            worstDriven = MathF.Max(worstDriven, FigureScene.WorstMuscleGap(driven));
        }

        Assert.True(worstKinematic < 0.001f, $"kinematic muscles {worstKinematic:F4} m from their bones");
        Assert.True(worstDriven < 0.02f, $"driven muscles {worstDriven:F4} m from their bones");
        // Muscles on a figure that stood still would pass the gap checks trivially. At a root
        // speed of 1.2 the first half second covers about 0.6 m, so passing 1 m needs walking
        // during the measured steps too.
        Assert.True(kinematic.Character!.Position.Z > 1f, "the figure walked");
    }

    [Fact]
    public void AKilledRagdollLosesItsPinOverTheKillDurationFallsToTheFloorAndRevivesWithItsWeights()
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        var puppet = figure.Puppet!;
        puppet.killDuration = 1.5f;
        // Both weights differ from 1 and from each other, so the checks after Revive tell restored
        // values from defaults or swapped ones.
        puppet.pinWeight = 0.8f;
        puppet.muscleWeight = 0.9f;
        scene.Run(0.2f);

        puppet.Kill();
        Assert.Equal(RagdollState.Dead, puppet.State);
        scene.Run(0.75f);
        // Half of the 1.5 s has passed, so a linear fade gives 0.8 × (1 − 0.75 / 1.5) = 0.4, the
        // middle of this range.
        Assert.InRange(puppet.pinWeight, 0.3f, 0.5f);
        scene.Run(0.75f);
        Assert.Equal(0f, puppet.pinWeight, 3);
        // The pin has only just reached zero; the body needs this extra time to finish falling
        // before its heights are read.
        scene.Run(1.5f);
        var hips = figure.GetMuscle(HumanBodyBones.Hips)!.Position.Y;
        var head = figure.GetMuscle(HumanBodyBones.Head)!.Position.Y;
        Assert.True(hips < 0.35f && head < 0.45f, $"on the floor: hips at {hips:F2} m, head at {head:F2} m");

        // The bones show the ragdoll: the animated head is down there too.
        Assert.True(figure.GetBone(HumanBodyBones.Head)!.Position.Y < 0.5f);

        puppet.Revive();
        Assert.Equal(RagdollState.Alive, puppet.State);
        Assert.Equal(0.8f, puppet.pinWeight);
        Assert.Equal(0.9f, puppet.muscleWeight);
    }

    [Fact]
    public void AFrozenRagdollHoldsItsPoseWhileItsAnimationPlaysOn()
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Walk, Vector3.Zero);
        var puppet = figure.Puppet!;
        // With no fade the pin goes at once, so 0.3 s of falling gives a pose well away from the
        // walk.
        puppet.killDuration = 0f;
        scene.Run(0.1f);
        puppet.Kill();
        scene.Run(0.3f);

        puppet.State = RagdollState.Frozen;
        // The pose is read straight after the state changes, before another step, so it is the
        // pose that must be held.
        var head = figure.GetMuscle(HumanBodyBones.Head)!.Position;
        var foot = figure.GetBone(HumanBodyBones.LeftFoot)!.Position;
        // A walking foot moves far more than a millimetre in a second, so the checks below fail if
        // the bones go back to the animation.
        scene.Run(1f);

        Assert.False(puppet.IsSimulated);
        Assert.True(Vector3.Distance(head, figure.GetMuscle(HumanBodyBones.Head)!.Position) < 0.001f);
        Assert.True(Vector3.Distance(foot, figure.GetBone(HumanBodyBones.LeftFoot)!.Position) < 0.001f, "the bones keep the frozen pose");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnpinnedRagdollAtRestGetsUpFaceDownOrFaceUpByItsPelvis(bool pushedForward)
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        var behaviour = figure.Behaviour!;
        behaviour.canGetUp = true;
        var heard = new List<string>();
        behaviour.OnGetUpProne += () => heard.Add("face down");
        behaviour.OnGetUpSupine += () => heard.Add("face up");
        scene.Run(0.1f);

        // The state is set directly, so the hit below needs only to choose the side the body falls
        // on, not to knock it off balance.
        behaviour.SetState(PuppetBehaviourState.Unpinned);
        var push = new Vector3(0f, 0f, pushedForward ? 60f : -60f);
        var chest = figure.GetMuscle(HumanBodyBones.Chest)!;
        // Striking 0.2 m above the chest's position tips the body over as well as pushing it along
        // Z.
        chest.SceneObject.GetComponent<MuscleHitReceiver>()!.Hit(0f, push, chest.Position + new Vector3(0f, 0.2f, 0f));
        // Stepping stops as soon as an event is heard, so the state read below is still GetUp and
        // not yet Puppet.
        Assert.True(scene.Host.StepUntil(() => heard.Count > 0, 600), "the ragdoll came to rest and got up");

        Assert.Equal([pushedForward ? "face down" : "face up"], heard);
        Assert.Equal(PuppetBehaviourState.GetUp, behaviour.State);
        var hips = figure.GetMuscle(HumanBodyBones.Hips)!.Position;
        // Getting up brings the character to where the hips lie. Height is left out, since the
        // hips are above the character's own position.
        Assert.Equal(hips.X, figure.Character!.Position.X, 2);
        Assert.Equal(hips.Z, figure.Character.Position.Z, 2);
        scene.Run(behaviour.getUpDuration + 0.1f);
        Assert.Equal(PuppetBehaviourState.Puppet, behaviour.State);
    }

    [Fact]
    public void ARagdollBehaviourIsActivatedWhenTheMusclesAreSetUpAndAgainWhenTheRagdollRevives()
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        // The behaviour joins after the figure is built, so RefreshMuscles is called to set the
        // muscles up again with it present. The count of 1 covers both calls.
        var strong = figure.SceneObject.AddComponent<StrongMuscles>();
        figure.Puppet!.RefreshMuscles();
        Assert.Equal(1, strong.Activations);
        Assert.All(figure.Puppet.muscles, m => Assert.Equal(10f, m.state.maxForceMlp));

        figure.Puppet.Kill();
        figure.Puppet.Revive();
        Assert.Equal(1, strong.Reactivations);
        Assert.Same(figure.Puppet, strong.Puppet);
    }

    private sealed class StrongMuscles : PuppetBehaviourBase
    {
        public int Activations { get; private set; }

        public int Reactivations { get; private set; }

        protected override void OnActivate()
        {
            Activations++;
            // Puppet is dereferenced here, so it must be assigned before activation, and the
            // muscle list must already be filled for the new force to reach every muscle.
            foreach (var muscle in Puppet!.muscles)
            {
                muscle.state.maxForceMlp = 10f;
            }
        }

        protected override void OnReactivate() => Reactivations++;
    }
}
