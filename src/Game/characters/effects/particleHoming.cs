using Engine.Assets;
using Engine.Effects;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// Steers every particle of its particle system toward <see cref="target"/> each frame, after the system moved them:
/// each velocity turns toward the pull of <see cref="ParticleSteering.Pull"/> by the frame time ÷
/// (<see cref="homingDelay"/> + 0.0001) × 100 and is held to <see cref="maxSpeed"/>. The target's collider goes into
/// the system's first trigger slot, so the effect's own trigger settings can end particles that arrive. One buffer
/// of the system's maximum count, read and written in one batch a frame. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class particleHoming : Component
{
    /// <summary>The transform the particles fly to; this object's when unset.</summary>
    public Transform? target { get; set; }

    public float speed { get; set; } = 10f;

    public float maxSpeed { get; set; } = 50f;

    /// <summary>The larger, the slower the particles turn toward the target.</summary>
    public float homingDelay { get; set; } = 1f;

    [ContentIgnore]
    public ParticleSystem? _ps_system { get; private set; }

    [ContentIgnore]
    public ParticleTriggerModule? _ps_trigger { get; private set; }

    [ContentIgnore]
    public Particle[] _ps_particles { get; private set; } = [];

    /// <summary>How far a frame of <paramref name="deltaTime"/> turns a velocity toward its pull (before the limit to 1).</summary>
    public static float TurnFactor(float deltaTime, float homingDelay) => deltaTime / (homingDelay + 0.0001f) * 100f;

    protected override void Start()
    {
        target ??= Transform;
        _ps_system = GetComponent<ParticleSystem>();
        if (_ps_system is null)
        {
            return;
        }

        _ps_trigger = _ps_system.trigger;
        _ps_trigger.SetCollider(0, target.SceneObject.GetComponent<Collider>());
        _ps_particles = new Particle[Math.Max(0, _ps_system.main.maxParticles)];
    }

    protected override void LateUpdate()
    {
        if (_ps_system is not { IsDestroyed: false } system || target is not { IsDestroyed: false } goal)
        {
            return;
        }

        if (_ps_particles.Length < system.main.maxParticles)
        {
            _ps_particles = new Particle[system.main.maxParticles];
        }

        int count = system.GetParticles(_ps_particles);
        if (count == 0)
        {
            return;
        }

        var space = HomingSpace.Of(system);
        var t = space.ToSystem(goal.Position);
        float d0 = ParticleSteering.EmitterDistance(t, space.Emitter);
        float turn = TurnFactor(Time.DeltaTime, homingDelay);
        for (var i = 0; i < count; i++)
        {
            ref var particle = ref _ps_particles[i];
            var pull = ParticleSteering.Pull(t, particle.Position, particle.Velocity, d0, speed);
            particle.Velocity = ParticleSteering.Steer(particle.Velocity, pull, turn, maxSpeed);
        }

        system.SetParticles(_ps_particles, count);
    }
}
