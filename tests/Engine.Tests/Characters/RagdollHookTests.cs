using System.Numerics;
using Engine.Animation;
using Engine.Characters;

namespace Engine.Tests.Characters;

/// <summary>
/// The ragdoll's hooks around a physics step that the game runs by hand (automatic stepping off): the step's own
/// work (a physics-timed animator, the muscles' pull) runs once per step, inside it; before the step the ragdoll
/// switches to simulated muscles when its weights ask for it; after the step the bones show the muscles.
/// </summary>
public sealed class RagdollHookTests
{
    private const float Step = 0.02f;

    [Fact]
    public void WithTheHooksAroundEachHandRunStepAPhysicsTimedAnimatorStillEvaluatesOncePerStep()
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Walk, Vector3.Zero);
        figure.Animator!.updateMode = AnimatorUpdateMode.AnimatePhysics;
        scene.Host.Loop.AutoStepPhysics = false;
        scene.Run(0.2f);

        // Frames alone run no step, so the animator stands still.
        int before = figure.Animator.PoseVersion;
        scene.Run(0.1f);
        Assert.Equal(before, figure.Animator.PoseVersion);

        for (int i = 0; i < 3; i++)
        {
            StepByHand(figure.Puppet!);
        }

        Assert.Equal(before + 3, figure.Animator.PoseVersion);
    }

    [Fact]
    public void BeforeTheStepALoweredPinMakesTheMusclesSimulatedAndAfterItTheBonesFollowThem()
    {
        using var scene = new FigureScene();
        var figure = scene.Figure(HumanoidMotion.Idle, Vector3.Zero);
        var puppet = figure.Puppet!;
        scene.Host.Loop.AutoStepPhysics = false;
        scene.Run(0.2f);
        Assert.False(puppet.IsSimulated);

        // Set between frames, the pin acts in the next hand-run step, not only after the next frame's pass.
        puppet.pinWeight = 0f;
        puppet.OnPreSimulate(0f);
        Assert.False(puppet.IsSimulated);
        puppet.OnPreSimulate(Step);
        Assert.True(puppet.IsSimulated);

        // Killed, it falls over the hand-run steps, with no frame between them.
        puppet.killDuration = 0f;
        puppet.Kill();
        var hips = puppet.muscles.Single(m => m.target == figure.GetBone(HumanBodyBones.Hips));
        var startedAt = hips.target!.Position;
        for (int i = 0; i < 40; i++)
        {
            StepByHand(puppet);
        }

        // The hips bone stands where its muscle lies, right after the step.
        var turn = Quaternion.Normalize(hips.transform!.Rotation * Quaternion.Conjugate(hips.OffsetRotation));
        var at = hips.transform.Position - Vector3.Transform(hips.OffsetPosition, turn);
        Assert.True(Vector3.Distance(startedAt, at) > 0.2f, $"the hips fell only from {startedAt} to {at}");
        Assert.True(Vector3.Distance(at, hips.target.Position) < 1e-3f, $"bone at {hips.target.Position}, muscle's place for it {at}");
    }

    private static void StepByHand(RagdollPuppet puppet)
    {
        puppet.OnPreSimulate(Step);
        Engine.Physics.Physics.Simulate(Step);
        puppet.OnPostSimulate();
    }
}
