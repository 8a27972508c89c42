using System.Globalization;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Steps the physics world by hand, one scene-wide instance (<see cref="Instance"/>; callers test that it exists).
/// At its start it switches the engine's own stepping off (<see cref="Physics.AutoSimulation"/>); each frame while
/// the game has started it adds the frame's game time to <see cref="timer"/> and runs whole fixed steps while one is
/// pending: the physics components that act once per step (<see cref="IPhysicsStepped"/>) act, every registered
/// ragdoll rig hears <see cref="RagdollPuppet.OnPreSimulate"/> in list order, the world steps, and every rig hears
/// <see cref="RagdollPuppet.OnPostSimulate"/>. What is left of a step carries to the next frame. Before the game
/// starts nothing steps and the timer stands still.
/// <para>
/// A frame runs at most <see cref="MostStepsPerFrame"/> steps (the engine's longest frame over the fixed step, 16 at
/// the defaults), so a stall or a time scale above 1 cannot pile steps onto one frame; a full step still pending at
/// that bound is dropped with the rest of the timer, and logged. Disabled or destroyed, it gives stepping back to the
/// engine, so a scene without it never keeps a frozen world. Networked props reach it as their
/// <see cref="IPuppetPhysicsStepper"/> to register their ragdolls, and their animator bridges read there whether a
/// step has run since they set a phase (<see cref="StepsRun"/>). Main thread only. Content type.
/// </para>
/// </summary>
[ContentType]
public sealed class PhysicsSimulate : Component, IPuppetPhysicsStepper
{
    // Sums of float frame times fall a hair short of whole steps (three frames of 1/60 s against 0.05 s, say).
    private const float Slack = 1e-6f;

    private static readonly List<IPhysicsStepped> Stepped = [];
    private static PhysicsSimulate? instance;

    private readonly List<RagdollPuppet> rigs = [];
    private bool stepping;
    private bool started;

    /// <summary>The scene's stepper, or none.</summary>
    public static PhysicsSimulate? Instance => instance is { IsDestroyed: false } found ? found : null;

    /// <summary>The most steps one frame runs: the engine's longest frame over the fixed step, at least 1.</summary>
    public static int MostStepsPerFrame => Math.Max(1, (int)MathF.Floor((Time.MaximumDeltaTime / Time.FixedDeltaTime) + 1e-4f));

    /// <summary>Whether a stepper steps the world now (enabled, past its start): physics components then wait for its steps.</summary>
    internal static bool StepsByHand => Instance is { stepping: true };

    /// <summary>The registered ragdoll rigs, in the order their hooks are called.</summary>
    [ContentIgnore]
    public IReadOnlyList<RagdollPuppet> ragdollRigs => rigs;

    /// <summary>Seconds of game time not yet stepped.</summary>
    [ContentIgnore]
    public float timer { get; private set; }

    /// <summary>The steps the last frame ran.</summary>
    [ContentIgnore]
    public int StepsLastFrame { get; private set; }

    /// <summary>The steps run since it was made.</summary>
    [ContentIgnore]
    public long StepsRun { get; private set; }

    /// <summary>Raised after each rig's hook, with true for the hook before the step: what the stepping loop did, for tests.</summary>
    internal event Action<RagdollPuppet, bool>? RigHooked;

    bool IPuppetPhysicsStepper.StepsByHand => stepping && !IsDestroyed;

    /// <summary>A physics component starts to act in the steps (see <see cref="IPhysicsStepped"/>); once however often it is called.</summary>
    internal static void Join(IPhysicsStepped component)
    {
        if (!Stepped.Contains(component))
        {
            Stepped.Add(component);
        }
    }

    /// <summary>A physics component stops acting in the steps.</summary>
    internal static void Leave(IPhysicsStepped component) => Stepped.Remove(component);

    /// <summary>Adds the rig unless it is listed.</summary>
    public void Register(RagdollPuppet puppet)
    {
        ArgumentNullException.ThrowIfNull(puppet);
        if (!rigs.Contains(puppet))
        {
            rigs.Add(puppet);
        }
    }

    /// <summary>Removes the rig: the last one takes its place (the order is not kept). An unlisted rig changes nothing.</summary>
    public void Unregister(RagdollPuppet puppet)
    {
        int index = rigs.IndexOf(puppet);
        if (index < 0)
        {
            return;
        }

        rigs[index] = rigs[^1];
        rigs.RemoveAt(rigs.Count - 1);
    }

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Log.Warning($"PhysicsSimulate on '{SceneObject.Name}' takes over stepping from the one on '{other.SceneObject.Name}'");
        }

        instance = this;
        IPuppetPhysicsStepper.Current = this;
    }

    protected override void Start()
    {
        started = true;
        TakeOver();
    }

    protected override void OnEnable()
    {
        if (started)
        {
            TakeOver();
        }
    }

    protected override void OnDisable()
    {
        if (stepping)
        {
            stepping = false;
            Physics.AutoSimulation = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        if (ReferenceEquals(IPuppetPhysicsStepper.Current, this))
        {
            IPuppetPhysicsStepper.Current = null;
        }
    }

    protected override void Update()
    {
        if (!stepping)
        {
            return;
        }

        if (!(GameRunTime.HasInstance && GameRunTime.Instance is { GameStarted: true }))
        {
            StepsLastFrame = 0;
            return;
        }

        Advance(Time.DeltaTime);
    }

    /// <summary>A frame of <paramref name="frameTime"/> seconds of game time: the whole steps it completes, up to the bound.</summary>
    internal void Advance(float frameTime)
    {
        float step = Time.FixedDeltaTime;
        int most = MostStepsPerFrame;
        int ran = 0;
        timer += frameTime;
        while (step <= timer + Slack)
        {
            if (ran == most)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "PhysicsSimulate: {0} steps ran this frame, the most a frame runs; {1:0.000} s of game time not stepped are dropped", ran, timer));
                timer = 0f;
                break;
            }

            timer = MathF.Max(0f, timer - step);
            RunStep(step);
            ran++;
        }

        StepsLastFrame = ran;
    }

    private void TakeOver()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        stepping = true;
        Physics.AutoSimulation = false;
    }

    private void RunStep(float step)
    {
        StepsRun++;
        for (int i = 0; i < Stepped.Count; i++)
        {
            try
            {
                Stepped[i].PhysicsStep(step);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Physics step of " + Stepped[i].GetType().Name);
            }
        }

        for (int i = 0; i < rigs.Count; i++)
        {
            Hook(rigs[i], before: true, step);
        }

        Physics.Simulate(step);
        for (int i = 0; i < rigs.Count; i++)
        {
            Hook(rigs[i], before: false, step);
        }
    }

    private void Hook(RagdollPuppet rig, bool before, float step)
    {
        if (rig.IsDestroyed)
        {
            return;
        }

        try
        {
            if (before)
            {
                rig.OnPreSimulate(step);
            }
            else
            {
                rig.OnPostSimulate();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Ragdoll '{rig.SceneObject.Name}' around a physics step");
        }

        RigHooked?.Invoke(rig, before);
    }
}
