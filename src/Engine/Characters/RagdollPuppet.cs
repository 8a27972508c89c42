using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Characters;

/// <summary>
/// The active-ragdoll controller of a character: its <see cref="muscles"/> are physics bodies jointed to each other
/// that follow the bones of the animated character under <see cref="TargetRoot"/>. Each frame, after the animators,
/// it reads the animated pose (raising <see cref="OnRead"/> first) and, where the ragdoll is simulated, maps the
/// bodies' pose back onto the bones by the mapping weights, so the character shows what physics did.
/// <para>
/// While alive, animated (its <see cref="PuppetBehaviour"/>, if any, in <see cref="PuppetBehaviourState.Puppet"/>)
/// and fully pinned, the muscles stay kinematic and are simply placed on their bones: physics costs nothing then.
/// Anything less (a hit, a lowered pin weight, an unpinned or rising behaviour, death) makes them dynamic: inside
/// every physics step each is pulled toward its bone by spring-damper forces, the pull to the bone's position scaled
/// by the pin weights, the hold of its turn relative to its parent by the muscle weights. <see cref="Kill"/> fades the
/// pin weight to 0 and the muscle weight to <see cref="deadMuscleWeight"/> over <see cref="killDuration"/> seconds;
/// <see cref="Freeze"/> makes every muscle kinematic where it is; <see cref="Revive"/> brings back the weights it
/// had when it was killed. In <see cref="RagdollMode.Kinematic"/> the muscles always follow the bones without physics.
/// </para>
/// Main thread, any lifecycle step after Awake; the puppet sets itself up at its first frame.
/// </summary>
[ContentType]
public sealed partial class RagdollPuppet : Component
{
    // Spring settings beyond this are treated as this: a client makes its ragdolls limp with float.MaxValue.
    private const float MostSpring = 1e7f;

    private RagdollState state = RagdollState.Alive;
    private bool angularLimits = true;
    private bool internalCollisions;
    private bool registered;

    // Whether a muscle may still be regaining the pin a hit took: the regain walks the muscles only then, so an unhit
    // crowd's frame does not touch every muscle of every figure for it. Set by a hit and whenever the muscles are set up.
    private bool anyHitPin = true;
    private float killElapsed;
    private float pinAtKill = 1f;
    private float muscleAtKill = 1f;
    private float fadeFromPin = 1f;
    private float fadeFromMuscle = 1f;

    /// <summary>How strongly the animated pose is mapped onto the ragdoll's bones and back, 0 to 1.</summary>
    public float mappingWeight = 1f;

    /// <summary>How strongly the muscles are pulled to their bones' positions, 0 to 1 (times each muscle's).</summary>
    public float pinWeight = 1f;

    /// <summary>How strongly the muscles hold their bones' turns, 0 to 1 (times each muscle's).</summary>
    public float muscleWeight = 1f;

    /// <summary>How fast pinning weakens with a muscle's distance from its bone: pull ÷ (1 + falloff × metres²); 0 never weakens.</summary>
    public float pinDistanceFalloff = 5f;

    /// <summary>The muscles' spring: their angular acceleration per radian of error (and, times 10, the pin's per metre).</summary>
    public float muscleSpring = 100f;

    /// <summary>Damping added to the muscles' own (critical) damping.</summary>
    public float muscleDamper;

    /// <summary>Seconds <see cref="Kill"/> takes to fade the weights.</summary>
    public float killDuration = 1f;

    /// <summary>The muscle weight a killed ragdoll ends at.</summary>
    public float deadMuscleWeight = 0.01f;

    /// <summary>Whether pinned muscles are also turned to their bones' world turns, not only relative to their parents.</summary>
    public bool angularPinning;

    /// <summary>Whether the puppet puts the bones back to their animated pose before reading them, so that mapping never feeds back.</summary>
    public bool fixTargetTransforms = true;

    /// <summary>The root of the animated character the ragdoll follows; none means the puppet's own transform.</summary>
    public Transform? targetRoot;

    /// <summary>The ragdoll's muscles in authored order.</summary>
    public List<RagdollMuscle> muscles = [];

    /// <summary>Whether the ragdoll is simulated (active) or follows its target without physics (kinematic).</summary>
    public RagdollMode mode = RagdollMode.Active;

    /// <summary>Raised each update before the muscles read the animated pose; a pose written here is what they read.</summary>
    public event Action? OnRead;

    /// <summary>
    /// Alive, dead or frozen. Setting it kills (<see cref="Kill"/>), freezes (<see cref="Freeze"/>) or revives
    /// (<see cref="Revive"/>); setting the state it is in changes nothing. Main thread.
    /// </summary>
    public RagdollState State
    {
        get => state;
        set
        {
            switch (value)
            {
                case RagdollState.Dead:
                    Kill();
                    break;
                case RagdollState.Frozen:
                    Freeze();
                    break;
                default:
                    Revive();
                    break;
            }
        }
    }

    /// <summary>Whether the muscles' joints keep their angular limits; off frees every joint's turning. Main thread.</summary>
    public bool AngularLimits
    {
        get => angularLimits;
        set
        {
            if (angularLimits != value)
            {
                angularLimits = value;
                ApplyAngularLimits();
            }
        }
    }

    /// <summary>Whether the muscles collide with each other (off by default). Main thread.</summary>
    public bool InternalCollisions
    {
        get => internalCollisions;
        set
        {
            if (internalCollisions != value)
            {
                internalCollisions = value;
                ApplyInternalCollisions();
            }
        }
    }

    /// <summary>The transform the ragdoll follows: <see cref="targetRoot"/>, or the puppet's own transform.</summary>
    public Transform TargetRoot => targetRoot is { IsDestroyed: false } root ? root : Transform;

    /// <summary>Whether the muscles are dynamic bodies now (physics drives them) rather than placed on their bones.</summary>
    public bool IsSimulated { get; private set; }

    /// <summary>The behaviour that may unpin and raise the ragdoll: the first on this object or below it, while enabled.</summary>
    public PuppetBehaviour? Behaviour => behaviour is { IsDestroyed: false, IsActiveAndEnabled: true } found ? found : null;

    /// <summary>
    /// Makes the ragdoll limp: its pin weight fades from what it is to 0 and its muscle weight to
    /// <see cref="deadMuscleWeight"/> over <see cref="killDuration"/> seconds; its behaviour is unpinned. Killing a
    /// dead ragdoll does nothing. Main thread.
    /// </summary>
    public void Kill()
    {
        if (state == RagdollState.Dead)
        {
            return;
        }

        RememberLiveWeights();
        state = RagdollState.Dead;
        killElapsed = 0f;
        fadeFromPin = pinWeight;
        fadeFromMuscle = muscleWeight;
        Behaviour?.OnPuppetKilled();
        if (killDuration <= 0f)
        {
            pinWeight = 0f;
            muscleWeight = deadMuscleWeight;
        }

        UpdateSimulation();
    }

    /// <summary>Holds every muscle where it is, kinematic; the bones keep showing that pose. Main thread.</summary>
    public void Freeze()
    {
        if (state == RagdollState.Frozen)
        {
            return;
        }

        RememberLiveWeights();
        state = RagdollState.Frozen;
        UpdateSimulation();
    }

    /// <summary>Brings a dead or frozen ragdoll back to life with the pin and muscle weights it had before. Main thread.</summary>
    public void Revive()
    {
        if (state == RagdollState.Alive)
        {
            return;
        }

        state = RagdollState.Alive;
        pinWeight = pinAtKill;
        muscleWeight = muscleAtKill;
        ActivateBehaviours(again: true);
        UpdateSimulation();
    }

    /// <summary>
    /// Places the target root at the pose; with <paramref name="moveToTarget"/> each muscle is moved onto its bone at
    /// once (at rest) instead of being pulled there. Main thread.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool moveToTarget)
    {
        SetUp();
        TargetRoot.SetPositionAndRotation(position, rotation);
        if (!moveToTarget)
        {
            return;
        }
        foreach (var muscle in muscles)
        {
            if (muscle.transform is not { IsDestroyed: false } body || muscle.target is not { IsDestroyed: false } bone)
            {
                continue;
            }

            var (at, turn) = BodyPoseOn(muscle, bone);
            body.SetPositionAndRotation(at, turn);
            muscle.TargetPosition = at;
            muscle.TargetRotation = bone.Rotation;
            muscle.TargetVelocity = Vector3.Zero;
            if (muscle.Body is { IsKinematic: false } rigidbody)
            {
                rigidbody.Velocity = Vector3.Zero;
                rigidbody.AngularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Reads the animated pose now: raises <see cref="OnRead"/>, takes each bone's pose as its muscle's target and,
    /// while not simulated, places the muscles there. The facility calls it each frame; tests call it to stand in for one.
    /// </summary>
    public void ReadAnimatedPose()
    {
        OnRead?.Invoke();
        ReadTargets(Time.DeltaTime);
        if (!IsSimulated && state != RagdollState.Frozen)
        {
            PlaceOnTargets();
        }
    }

    /// <summary>Whether the puppet's animator updates inside the physics steps, so the puppet reads there too.</summary>
    internal bool AnimatesWithPhysics => animator is { IsActiveAndEnabled: true, updateMode: AnimatorUpdateMode.AnimatePhysics };

    /// <summary>The character pass: weights fade and come back, the behaviour runs, the pose is read and mapped.</summary>
    internal void FrameUpdate()
    {
        SetUp();
        float deltaTime = Time.DeltaTime;
        AdvanceWeights(deltaTime);
        Behaviour?.FrameUpdate(this, deltaTime);
        UpdateSimulation();
        if (!AnimatesWithPhysics)
        {
            ReadAnimatedPose();
        }

        MapToBones();
    }

    /// <summary>Inside a physics step, after a physics-timed animator: read the fresh pose and place kinematic muscles.</summary>
    internal void ReadAnimatedPoseInStep()
    {
        SetUp();
        OnRead?.Invoke();
        ReadTargets(Time.FixedDeltaTime);
        if (!IsSimulated && state != RagdollState.Frozen)
        {
            PlaceOnTargets();
        }
    }

    protected override void OnEnable()
    {
        CharacterSystem.For(Loop).Add(this);
        registered = true;
        if (muscles.Count > 0)
        {
            SetUp();
        }
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            CharacterSystem.For(Loop).Remove(this);
            registered = false;
        }
    }

    /// <summary>Leaving life, the weights are kept for <see cref="Revive"/>.</summary>
    private void RememberLiveWeights()
    {
        if (state == RagdollState.Alive)
        {
            pinAtKill = pinWeight;
            muscleAtKill = muscleWeight;
        }
    }

    private void AdvanceWeights(float deltaTime)
    {
        if (state == RagdollState.Dead && killElapsed < killDuration)
        {
            killElapsed += deltaTime;
            float u = killDuration > 0f ? Math.Clamp(killElapsed / killDuration, 0f, 1f) : 1f;
            pinWeight = fadeFromPin + ((0f - fadeFromPin) * u);
            muscleWeight = fadeFromMuscle + ((deadMuscleWeight - fadeFromMuscle) * u);
        }

        if (!anyHitPin)
        {
            return;
        }

        anyHitPin = false;
        foreach (var muscle in muscles)
        {
            if (muscle.HitPin < 1f)
            {
                muscle.HitPin = MathF.Min(1f, muscle.HitPin + (muscle.HitRegain * deltaTime));
                anyHitPin |= muscle.HitPin < 1f;
            }
        }
    }
}
