using Engine.Assets;
using Engine.Effects;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// Steers each particle of its particle system toward one of several targets each frame, after the system moved
/// them: the target chosen by the particle's random seed (<see cref="TSOP.random"/>, the same every frame), the
/// nearest (<see cref="TSOP.closest"/>, the later one among equals), or by assigned shares
/// (<see cref="TSOP.manual"/>: the first target whose count is above 0 takes the particle and its count drops by
/// <see cref="ratio"/>, every frame; once all are spent, the random rule). The velocity turns toward the pull by the
/// frame time ÷ (<see cref="homingDelay"/> × 0.01 + 0.0001) and is held to <see cref="maxSpeed"/>; a chosen target
/// that no longer exists leaves its particle as it is. The heal orbs of a power-up use it. One buffer, read and
/// written in one batch a frame, allocated once. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class particleHomingMultiTarget : Component
{
    /// <summary>The rules that choose a particle's target.</summary>
    public enum TSOP
    {
        random = 0,
        closest = 1,
        manual = 2,
    }

    /// <summary>The targets, in order.</summary>
    public List<Transform> target { get; set; } = [];

    public float speed { get; set; } = 10f;

    public float maxSpeed { get; set; } = 50f;

    public float homingDelay { get; set; } = 1f;

    public TSOP targetSelection { get; set; } = TSOP.random;

    /// <summary>The particle system steered; the one on this object when unset.</summary>
    public ParticleSystem? _ps_system { get; set; }

    [ContentIgnore]
    public ParticleTriggerModule? _ps_trigger { get; private set; }

    [ContentIgnore]
    public Particle[]? _ps_particles { get; private set; }

    /// <summary>The target chosen for the particle at hand.</summary>
    [ContentIgnore]
    public int index { get; private set; }

    /// <summary>The shares left per target under the manual rule.</summary>
    [ContentIgnore]
    public List<int> manualAssignedCount { get; } = [];

    /// <summary>What each particle takes from a share under the manual rule.</summary>
    [ContentIgnore]
    public int ratio { get; set; }

    /// <summary>How far a frame of <paramref name="deltaTime"/> turns a velocity toward its pull (before the limit to 1).</summary>
    public static float TurnFactor(float deltaTime, float homingDelay) => deltaTime / ((homingDelay * 0.01f) + 0.0001f);

    /// <summary>
    /// Takes new targets (those that exist, in order), the shares per target (none: no shares) and what each
    /// particle takes from a share; the particle buffer is made the first time.
    /// </summary>
    public void SetupTarget(Transform?[] targets, int[]? assignedCounts, int ratio)
    {
        ArgumentNullException.ThrowIfNull(targets);
        this.ratio = ratio;
        target.Clear();
        foreach (var t in targets)
        {
            if (t is { IsDestroyed: false })
            {
                target.Add(t);
            }
        }

        manualAssignedCount.Clear();
        if (assignedCounts is not null)
        {
            manualAssignedCount.AddRange(assignedCounts);
        }

        _ps_system ??= GetComponent<ParticleSystem>();
        _ps_trigger = _ps_system?.trigger;
        EnsureBuffer();
    }

    /// <summary>A test set-up: ratio 10, one share of 100, the buffer made.</summary>
    public void DebugInit()
    {
        ratio = 10;
        manualAssignedCount.Clear();
        manualAssignedCount.Add(100);
        _ps_system ??= GetComponent<ParticleSystem>();
        EnsureBuffer();
    }

    protected override void OnEnable() => _ps_system ??= GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        if (target.Count == 0 || _ps_system is not { IsDestroyed: false } system)
        {
            return;
        }

        // Targets written in content reach here without a set-up call: the buffer is then made on first use.
        var buffer = EnsureBuffer();
        int count = system.GetParticles(buffer);
        if (count == 0)
        {
            return;
        }

        var space = HomingSpace.Of(system);
        float turn = TurnFactor(Time.DeltaTime, homingDelay);
        for (var i = 0; i < count; i++)
        {
            ref var particle = ref buffer[i];
            index = Choose(in particle, space);
            if (target[index] is not { IsDestroyed: false } goal)
            {
                continue;
            }

            var t = space.ToSystem(goal.Position);
            float d0 = ParticleSteering.EmitterDistance(t, space.Emitter);
            var pull = ParticleSteering.Pull(t, particle.Position, particle.Velocity, d0, speed);
            particle.Velocity = ParticleSteering.Steer(particle.Velocity, pull, turn, maxSpeed);
        }

        system.SetParticles(buffer, count);
    }

    private int Choose(in Particle particle, HomingSpace space)
    {
        switch (targetSelection)
        {
            case TSOP.closest:
                return Closest(particle.Position, space);
            case TSOP.manual:
                int shares = Math.Min(manualAssignedCount.Count, target.Count);
                for (var j = 0; j < shares; j++)
                {
                    if (manualAssignedCount[j] > 0)
                    {
                        manualAssignedCount[j] -= ratio;
                        return j;
                    }
                }

                return Random(particle);
            default:
                return Random(particle);
        }
    }

    private int Random(in Particle particle) => (int)(particle.RandomSeed % (uint)target.Count);

    /// <summary>The nearest target by a running minimum; a later target at an equal distance wins. Destroyed targets count as far.</summary>
    private int Closest(System.Numerics.Vector3 position, HomingSpace space)
    {
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (var j = 0; j < target.Count; j++)
        {
            if (target[j] is not { IsDestroyed: false } candidate)
            {
                continue;
            }

            float distance = System.Numerics.Vector3.DistanceSquared(space.ToSystem(candidate.Position), position);
            if (distance <= best)
            {
                best = distance;
                nearest = j;
            }
        }

        return nearest;
    }

    private Particle[] EnsureBuffer()
    {
        int size = Math.Max(0, _ps_system?.main.maxParticles ?? 0);
        if (_ps_particles is null || _ps_particles.Length < size)
        {
            _ps_particles = new Particle[size];
        }

        return _ps_particles;
    }
}
