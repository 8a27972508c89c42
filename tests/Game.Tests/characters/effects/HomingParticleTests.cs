using System.Numerics;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;
using static Quillfrost.Characters.particleHomingMultiTarget;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Homing particles: the pull and turn of the steering, and the multi-target component's choice of target per
/// particle (random by seed, closest with the later of equals, manual shares), its set-up and its speed limit.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class HomingParticleTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void APullIsLargestStraightAtTheTargetTinyAwayFromItAndNoneAtTheEmittersDistance()
    {
        var target = new Vector3(0f, 0f, 10f);
        var emitter = Vector3.Zero;
        var at = new Vector3(0f, 0f, 4f);
        float d0 = ParticleSteering.EmitterDistance(target, emitter);
        Assert.Equal(100.001f, d0, 3);

        var toward = ParticleSteering.Pull(target, at, Vector3.UnitZ, d0, 10f);
        var across = ParticleSteering.Pull(target, at, Vector3.UnitX, d0, 10f);
        var away = ParticleSteering.Pull(target, at, -Vector3.UnitZ, d0, 10f);

        // |to| = 6, |D0 − d| = 64.001: the pull is to × speed × 0.01 × 64.001 × (a + 1.001).
        Assert.Equal(6f * 0.1f * 64.001f * 2.001f, toward.Z, 1);
        Assert.Equal(6f * 0.1f * 64.001f * 1.001f, across.Z, 1);
        Assert.Equal(6f * 0.1f * 64.001f * 0.001f, away.Z, 3);
        Assert.True(Vector3.Normalize(toward) == Vector3.UnitZ);

        // As far from the target as the emitter is (up to the bias): no pull worth the name.
        var level = ParticleSteering.Pull(target, new Vector3(10f, 0f, 10f), Vector3.UnitZ, d0, 10f);
        Assert.True(level.Length() < 0.02f, $"{level}");
    }

    [Theory]
    [InlineData(1f, Frame, 1.6665f, 1.6502f)]
    [InlineData(100f, Frame, 0.016667f, 0.016665f)]
    public void TheTurnFactorsOfBothComponentsFollowTheirFormulas(float homingDelay, float deltaTime, float single, float multi)
    {
        Assert.Equal(single, particleHoming.TurnFactor(deltaTime, homingDelay), 1e-4f);
        Assert.Equal(multi, particleHomingMultiTarget.TurnFactor(deltaTime, homingDelay), 1e-4f);

        // Above 1 the turn is limited to 1 (the velocity becomes old + pull); below it turns part of the way.
        var velocity = new Vector3(1f, 0f, 0f);
        var pull = new Vector3(0f, 0f, 3f);
        var steered = ParticleSteering.Steer(velocity, pull, single, 100f);
        var whole = velocity + pull;
        if (single >= 1f)
        {
            Assert.True(Vector3.Distance(whole, steered) < 1e-5f, $"{steered}");
        }
        else
        {
            Assert.InRange(steered.Z, 0.001f, 0.5f);
        }
    }

    [Fact]
    public void ASteeredVelocityAboveMaxSpeedIsCutToIt()
    {
        var steered = ParticleSteering.Steer(new Vector3(0f, 0f, 40f), new Vector3(30f, 0f, 0f), 1f, 45f);
        Assert.Equal(45f, steered.Length(), 3);
        Assert.Equal(Vector3.Normalize(new Vector3(30f, 0f, 40f)), Vector3.Normalize(steered));
        Assert.Equal(new Vector3(3f, 0f, 4f), ParticleSteering.Steer(new Vector3(0f, 0f, 4f), new Vector3(3f, 0f, 0f), 1f, 45f));
    }

    [Fact]
    public void TheSingleTargetComponentSteersEveryParticleTowardItsTargetAfterTheyMoved()
    {
        using var core = CoreHost.Create();
        var goal = new SceneObject("Avatar").Transform;
        goal.Position = new Vector3(0f, 0f, 10f);
        var system = Emitter(8);
        var homing = system.SceneObject.AddComponent<particleHoming>();
        (homing.target, homing.homingDelay) = (goal, 100f);
        core.Step();
        Assert.Equal(8, homing._ps_particles.Length);

        Place(system, Enumerable.Range(0, 4).Select(i => (new Vector3(i, 1f, 0f), Vector3.UnitX, 1u)).ToArray());
        core.Step();
        var after = Read(system);
        Assert.Equal(4, after.Length);
        foreach (var particle in after)
        {
            Assert.True(particle.Velocity.Z > 0f, $"{particle.Velocity} does not turn toward the target");
        }
    }

    [Fact]
    public void ClosestTakesTheLaterOfTwoEqualTargetsAndRandomKeepsEachParticlesTargetBySeed()
    {
        using var core = CoreHost.Create();
        var (system, homing, targets) = Rig(TSOP.closest);
        homing.SetupTarget(targets, null, 1);

        // Both targets are two metres from the particle: the second (−X) wins the tie.
        Assert.Equal([-1], Steps(core, system, 1, (new Vector3(0f, 1f, 0f), 5u)));
        Assert.Equal([1], Steps(core, system, 1, (new Vector3(0.5f, 1f, 0f), 5u)));

        homing.targetSelection = TSOP.random;
        Assert.Equal([1, 1, 1], Steps(core, system, 3, (new Vector3(0f, 1f, 0f), 4u)));
        Assert.Equal([-1, -1, -1], Steps(core, system, 3, (new Vector3(0f, 1f, 0f), 7u)));
    }

    [Fact]
    public void ManualSharesGoThreeParticleFramesToTheFirstFiveToTheSecondThenRandom()
    {
        using var core = CoreHost.Create();
        var (system, homing, targets) = Rig(TSOP.manual);
        homing.SetupTarget(targets, [3, 5], 1);

        // Once the shares are spent seed 4 picks the first target again (4 mod 2).
        Assert.Equal([1, 1, 1, -1, -1, -1, -1, -1, 1, 1], Steps(core, system, 10, (new Vector3(0f, 1f, 0f), 4u)));
        Assert.Equal([0, 0], homing.manualAssignedCount);

        // Two particles a frame draw two shares a frame.
        homing.SetupTarget(targets, [3, 1], 1);
        var both = Steps2(core, system, 3, (new Vector3(0f, 1f, 0f), 4u), (new Vector3(0f, 1f, 0f), 4u));
        Assert.Equal([(1, 1), (1, -1), (1, 1)], both);
    }

    [Fact]
    public void SetupKeepsTheTargetsThatExistAndAGoneTargetLeavesItsParticleAlone()
    {
        using var core = CoreHost.Create();
        var (system, homing, targets) = Rig(TSOP.manual);
        var gone = new SceneObject("Gone").Transform;
        EngineObject.Destroy(gone.SceneObject);
        core.Step();
        homing.SetupTarget([targets[0], null, gone, targets[1]], null, 1);
        Assert.Equal([targets[0], targets[1]], homing.target);
        Assert.Empty(homing.manualAssignedCount);

        homing.SetupTarget(targets, [5], 1);
        EngineObject.Destroy(targets[0].SceneObject);
        core.Step();
        Place(system, [(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f), 4u)]);
        core.Step();
        Assert.Equal(new Vector3(0f, 0f, 1f), Read(system)[0].Velocity);
    }

    /// <summary>A multi-target homing effect at the origin with targets two metres along +X and −X.</summary>
    private static (ParticleSystem System, particleHomingMultiTarget Homing, Transform[] Targets) Rig(TSOP rule)
    {
        var system = Emitter(4);
        var homing = system.SceneObject.AddComponent<particleHomingMultiTarget>();
        (homing.targetSelection, homing.homingDelay, homing.maxSpeed) = (rule, 1f, 1000f);
        var right = new SceneObject("Right").Transform;
        right.Position = new Vector3(2f, 0f, 0f);
        var left = new SceneObject("Left").Transform;
        left.Position = new Vector3(-2f, 0f, 0f);
        return (system, homing, [right, left]);
    }

    /// <summary>A particle system that never plays: its particles neither move nor age, so each frame steers them from where they were put.</summary>
    private static ParticleSystem Emitter(int max)
    {
        var system = new SceneObject("Orbs").AddComponent<ParticleSystem>();
        system.main.maxParticles = max;
        return system;
    }

    /// <summary>For each frame, the sign of the particle's new X velocity: +1 toward the first target, −1 toward the second.</summary>
    private static int[] Steps(CoreHost core, ParticleSystem system, int frames, (Vector3 Position, uint Seed) particle) =>
        Steps2(core, system, frames, particle).Select(p => p.Item1).ToArray();

    private static (int, int)[] Steps2(CoreHost core, ParticleSystem system, int frames, params (Vector3 Position, uint Seed)[] particles)
    {
        var signs = new List<(int, int)>();
        for (var frame = 0; frame < frames; frame++)
        {
            Place(system, particles.Select(p => (p.Position, Vector3.Zero, p.Seed)).ToArray());
            core.Step();
            var read = Read(system);
            signs.Add((Math.Sign(read[0].Velocity.X), read.Length > 1 ? Math.Sign(read[1].Velocity.X) : 0));
        }

        return [.. signs];
    }

    private static void Place(ParticleSystem system, (Vector3 Position, Vector3 Velocity, uint Seed)[] particles)
    {
        var buffer = particles.Select(p => new Particle
        {
            Position = p.Position,
            Velocity = p.Velocity,
            RandomSeed = p.Seed,
            RemainingLifetime = 100f,
            StartLifetime = 100f,
        }).ToArray();
        system.SetParticles(buffer, buffer.Length);
    }

    private static Particle[] Read(ParticleSystem system)
    {
        var buffer = new Particle[system.main.maxParticles];
        int count = system.GetParticles(buffer);
        return buffer[..count];
    }
}
