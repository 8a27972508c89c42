using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// While its state plays past <see cref="startAt"/>, fades the active ragdoll's pin weight to 0 and its muscle weight
/// to <see cref="deadMuscleWeight"/>; leaving the state restores the weights saved at the state's first entry.
/// Nothing without a prop or an active ragdoll.
/// </summary>
[ContentType]
public sealed class RagdollBehaviour : StateBehaviour
{
    public float startAt;
    public float fadeOutPinWeightSpeed = 5f;
    public float fadeOutMuscleWeightSpeed = 5f;
    public float deadMuscleWeight = 0.3f;

    private PropShell? prop;
    private bool saved;
    private float savedPinWeight;
    private float savedMuscleWeight;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (saved)
        {
            return;
        }

        saved = true;
        prop = animator.GetComponentInParent<PropShell>(includeInactive: true);
        if (prop?.ppm is { } ragdoll)
        {
            savedPinWeight = ragdoll.pinWeight;
            savedMuscleWeight = ragdoll.muscleWeight;
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.normalizedTime > startAt && prop?.ppm is { } ragdoll)
        {
            float dt = Time.DeltaTime;
            ragdoll.pinWeight = MoveTowards(ragdoll.pinWeight, 0f, dt * fadeOutPinWeightSpeed);
            ragdoll.muscleWeight = MoveTowards(ragdoll.muscleWeight, deadMuscleWeight, dt * fadeOutMuscleWeightSpeed);
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (prop is { IsDestroyed: false, ppm: { } ragdoll })
        {
            ragdoll.pinWeight = savedPinWeight;
            ragdoll.muscleWeight = savedMuscleWeight;
        }
    }

    internal static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}

/// <summary>
/// The base of the behaviours that act once per play of their state, at a normalized time: the done flag clears on
/// each entry, and the first update at or past the threshold acts.
/// </summary>
public abstract class OncePerPlayBehaviour : StateBehaviour
{
    private bool done;

    /// <summary>The normalized time at which the behaviour acts.</summary>
    protected abstract float ActAt { get; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Find(animator);
        done = false;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!done && stateInfo.normalizedTime >= ActAt && Act())
        {
            done = true;
        }
    }

    /// <summary>Finds the part the behaviour acts on, from the animated object's root down, once.</summary>
    protected abstract void Find(Animator animator);

    /// <summary>Acts; false when the part it needs is missing.</summary>
    protected abstract bool Act();
}

/// <summary>The base of the once-per-play behaviours that act on the active ragdoll of the animated object's hierarchy.</summary>
public abstract class RagdollOncePerPlayBehaviour : OncePerPlayBehaviour
{
    private RagdollPuppet? controller;

    protected override void Find(Animator animator) =>
        controller ??= animator.Transform.Root.SceneObject.GetComponentInChildren<RagdollPuppet>(includeInactive: true);

    protected override bool Act()
    {
        if (controller is null)
        {
            return false;
        }

        Act(controller);
        return true;
    }

    /// <summary>Acts on the ragdoll.</summary>
    protected abstract void Act(RagdollPuppet ragdoll);
}

/// <summary>Freezes the active ragdoll once per play of its state at <see cref="freezeAt"/>.</summary>
[ContentType]
public sealed class FreezeBehaviour : RagdollOncePerPlayBehaviour
{
    public float freezeAt = 1f;

    protected override float ActAt => freezeAt;

    protected override void Act(RagdollPuppet ragdoll) => ragdoll.State = RagdollState.Frozen;
}

/// <summary>Unmaps the active ragdoll (mapping weight 0) once per play of its state at <see cref="unmapAt"/>.</summary>
[ContentType]
public sealed class UnmapBehaviour : RagdollOncePerPlayBehaviour
{
    public float unmapAt;

    protected override float ActAt => unmapAt;

    protected override void Act(RagdollPuppet ragdoll) => ragdoll.mappingWeight = 0f;
}

/// <summary>
/// Once per play of its state at <see cref="unpinAt"/>: unpins the ragdoll behaviour, or with <see cref="becomeDead"/>
/// kills the active ragdoll instead.
/// </summary>
[ContentType]
public sealed class UnpinBehaviour : OncePerPlayBehaviour
{
    public float unpinAt = 0.6f;
    public bool becomeDead;

    private PuppetBehaviour? behaviour;

    protected override float ActAt => unpinAt;

    protected override void Find(Animator animator) =>
        behaviour ??= animator.Transform.Root.SceneObject.GetComponentInChildren<PuppetBehaviour>(includeInactive: true);

    protected override bool Act()
    {
        if (behaviour is null)
        {
            return false;
        }

        if (becomeDead)
        {
            if (behaviour.Puppet is { } puppet)
            {
                puppet.Kill();
            }
            else
            {
                behaviour.GetComponent<RagdollPuppet>()?.Kill();
            }
        }
        else
        {
            behaviour.SetState(PuppetBehaviourState.Unpinned);
        }

        return true;
    }
}

/// <summary>
/// Scales the animation's speed along <see cref="speedCurve"/> over each loop of its state (normalized time modulo
/// 1), from the speed that was current when the state was entered, which it restores on leaving.
/// </summary>
[ContentType]
public sealed class AnimationSpeedBehaviour : StateBehaviour
{
    public AnimationCurve speedCurve = AnimationCurve.Constant(1f);

    private float savedSpeed = 1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => savedSpeed = animator.speed;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.speed = speedCurve.Evaluate(stateInfo.normalizedTime % 1f) * savedSpeed;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.speed = savedSpeed;
}
