using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Something the local player pushes with (a held shield, a hand), measuring how fast it moves: once per physics
/// step, while the local player's body exists and is hosted here, its position goes into a velocity history of two
/// samples; an estimate faster than 0.1 adds its speed to <see cref="distMoved"/>, a slower one sets it back to 0.
/// The hit settings are the scene's for whoever consumes them; nothing in the game acts on them or on
/// <see cref="distMoved"/> yet. Acts in the steps a <see cref="PhysicsSimulate"/> runs while there is one, else in the
/// engine's fixed update; a derived pusher changes the per-step work (<see cref="PhysicsStep"/>). Main thread.
/// Content type.
/// </summary>
[ContentType]
public class Pusher : Component, IPhysicsStepped
{
    /// <summary>An estimate at or below this speed counts as standing still.</summary>
    public const float MovingSpeed = 0.1f;

    public int damage = 10;

    public float hitReactionForce = 3f;

    public string pusherLayerMask = string.Empty;

    public string drcsHitGroup = string.Empty;

    public float radius = 0.1f;

    public float distanceMovedBeforeCanHitAgain = 1f;

    public float knockBackChance = 0.9f;

    public float pushOverChance = 0.1f;

    /// <summary>The animator of a parent, taken at start; may be none.</summary>
    [ContentIgnore]
    public Animator? anim { get; private set; }

    /// <summary>The sum of the speeds of the steps since it last stood still.</summary>
    [ContentIgnore]
    public float distMoved { get; protected set; }

    /// <summary>The velocity history, made at start.</summary>
    [ContentIgnore]
    public Utls.VelocityHistoryTracker? vhTracker { get; private set; }

    void IPhysicsStepped.PhysicsStep(float deltaTime) => PhysicsStep(deltaTime);

    /// <summary>One physics step of <paramref name="deltaTime"/> seconds: the measurement above.</summary>
    protected virtual void PhysicsStep(float deltaTime)
    {
        if (vhTracker is not { } tracker || NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is not { IsDestroyed: false, hostingState: HostingState.Hosting })
        {
            return;
        }

        tracker.StoreSample(deltaTime, Transform.Position);
        tracker.GetVelocityEstimation(out var velocity);
        float speed = velocity.Length();
        distMoved = speed > MovingSpeed ? distMoved + speed : 0f;
    }

    protected override void Start()
    {
        anim = GetComponentInParent<Animator>();
        vhTracker = new Utls.VelocityHistoryTracker(2, Transform.Position);
    }

    protected override void OnEnable() => PhysicsSimulate.Join(this);

    protected override void OnDisable() => PhysicsSimulate.Leave(this);

    protected override void FixedUpdate()
    {
        if (!PhysicsSimulate.StepsByHand)
        {
            PhysicsStep(Time.FixedDeltaTime);
        }
    }
}
