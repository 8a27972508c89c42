using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Characters;

/// <summary>
/// The character facility's pass through each frame of one engine loop, so that its parts run in a fixed order
/// whatever order their components were enabled in. After the update callbacks and routines: frame-timed animators
/// update (each applying its hit reactions and IK), pose changes without an updating animator apply, rotation
/// limits that are on clamp, and every ragdoll reads its animated pose (placing kinematic muscles) and maps its
/// muscles back onto the bones. After all updates: mount points place what they hold. Inside every physics step:
/// physics-timed animators update and their ragdolls read before the transforms go to the bodies, and simulated
/// ragdolls pull their muscles just before the step solves. Made on first use per loop. Main thread.
/// </summary>
internal sealed class CharacterSystem : IPhysicsStepListener
{
    private static readonly ConditionalWeakTable<EngineLoop, CharacterSystem> Systems = [];

    private readonly EngineLoop loop;
    private readonly List<Animator> animators = [];
    private readonly List<IPoseModifier> modifiers = [];
    private readonly List<RotationLimit> limits = [];
    private readonly List<RagdollPuppet> puppets = [];
    private readonly List<MountPoint> held = [];
    private bool listening;

    private CharacterSystem(EngineLoop loop)
    {
        this.loop = loop;
        loop.AddHook(FrameHook.AfterUpdate, AfterUpdate);
        loop.AddHook(FrameHook.AfterAllUpdates, AfterAllUpdates);
    }

    public static CharacterSystem For(EngineLoop loop) => Systems.GetValue(loop, static l => new CharacterSystem(l));

    public void Add(Animator animator)
    {
        animators.Add(animator);
        if (animator.updateMode == AnimatorUpdateMode.AnimatePhysics)
        {
            ListenToPhysics();
        }
    }

    public void Remove(Animator animator) => animators.Remove(animator);

    /// <summary>
    /// Registers a pose change of a component: with the character's animator (its own object's, a parent's or a
    /// child's), which applies it after each pose, and with the frame pass; answers the animator found.
    /// </summary>
    public Animator? Attach(Component owner, IPoseModifier modifier)
    {
        var scene = owner.SceneObject;
        var animator = scene.GetComponent<Animator>() ?? scene.GetComponentInParent<Animator>() ?? scene.GetComponentInChildren<Animator>();
        animator?.Modifiers.Add(modifier);
        modifiers.Add(modifier);
        return animator;
    }

    public void Detach(IPoseModifier modifier, Animator? animator)
    {
        animator?.Modifiers.Remove(modifier);
        modifiers.Remove(modifier);
    }

    public void Add(RotationLimit limit) => limits.Add(limit);

    public void Remove(RotationLimit limit) => limits.Remove(limit);

    public void Add(RagdollPuppet puppet)
    {
        puppets.Add(puppet);
        ListenToPhysics();
    }

    public void Remove(RagdollPuppet puppet) => puppets.Remove(puppet);

    /// <summary>Holds a connected child mount point at its parent each frame.</summary>
    public void Hold(MountPoint child)
    {
        if (!held.Contains(child))
        {
            held.Add(child);
        }
    }

    public void Release(MountPoint child) => held.Remove(child);

    void IPhysicsStepListener.BeforeSync(float deltaTime)
    {
        for (var i = 0; i < animators.Count; i++)
        {
            var animator = animators[i];
            if (animator.updateMode == AnimatorUpdateMode.AnimatePhysics)
            {
                Run(animator, deltaTime);
            }
        }

        for (var i = 0; i < puppets.Count; i++)
        {
            var puppet = puppets[i];
            if (!puppet.AnimatesWithPhysics)
            {
                continue;
            }

            try
            {
                puppet.ReadAnimatedPoseInStep();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Ragdoll '{puppet.Name}'");
            }
        }
    }

    void IPhysicsStepListener.BeforeSolve(float deltaTime)
    {
        for (var i = 0; i < puppets.Count; i++)
        {
            var puppet = puppets[i];
            try
            {
                puppet.PullMuscles(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Ragdoll '{puppet.Name}'");
            }
        }
    }

    private void AfterUpdate()
    {
        float frame = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        for (var i = 0; i < animators.Count; i++)
        {
            var animator = animators[i];
            switch (animator.updateMode)
            {
                case AnimatorUpdateMode.Normal:
                    Run(animator, frame);
                    break;
                case AnimatorUpdateMode.AnimatePhysics:
                    ListenToPhysics();
                    break;
                case AnimatorUpdateMode.UnscaledTime:
                    Run(animator, unscaled);
                    break;
            }
        }

        for (var i = 0; i < modifiers.Count; i++)
        {
            try
            {
                modifiers[i].ApplyPose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Pose change " + modifiers[i].GetType().Name);
            }
        }

        for (var i = 0; i < limits.Count; i++)
        {
            try
            {
                limits[i].Apply();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Rotation limit on '{limits[i].Name}'");
            }
        }

        for (var i = 0; i < puppets.Count; i++)
        {
            try
            {
                puppets[i].FrameUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Ragdoll '{puppets[i].Name}'");
            }
        }
    }

    private void AfterAllUpdates()
    {
        for (var i = held.Count - 1; i >= 0; i--)
        {
            if (i >= held.Count)
            {
                continue;
            }

            try
            {
                MountPoints.Place(held[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Mount point '{held[i].name}'");
            }
        }
    }

    private static void Run(Animator animator, float deltaTime)
    {
        try
        {
            animator.Evaluate(deltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Animator on '{animator.Name}'");
        }
    }

    private void ListenToPhysics()
    {
        if (!listening)
        {
            listening = true;
            loop.PhysicsWorld.AddStepListener(this);
        }
    }
}
