/*
 * Checks how ParticlePool lends out the particles of the ParticleSystem on the same object as
 * numbered slots. GetFreeParticleIndex takes a slot and emits more particles when none is free,
 * UpdateParticle sets a slot's size and pose, and ReturnIndex or a timer frees it. Particles are
 * read back after a step.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class ParticlePoolTests
{
    [Fact]
    public void TheFirstRequestEmitsTenAndAnswersZero_AnAutoReturnedSlotComesBackAfterTwentySeconds()
    {
        // Quarter-second frames cover the twenty seconds in about 80 steps, well within the limit
        // of 200 below.
        using var core = CoreHost.Create(frameStep: 0.25);
        var fx = new SceneObject("Decals");
        var system = fx.AddComponent<ParticleSystem>();
        var pool = fx.AddComponent<ParticlePool>();

        Assert.Equal(0, pool.GetFreeParticleIndex(autoReturn: true));
        Assert.Equal(10, system.ParticleCount);
        Assert.Equal(9, pool.FreeCount);
        pool.UpdateParticle(0, 0.04f, new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        core.Step();
        var particles = new Particle[system.ParticleCount];
        system.GetParticles(particles);
        Assert.Equal(new Vector3(1, 2, 3), particles[0].Position);
        Assert.Equal(0.04f, particles[0].StartSize);

        var started = Time.GameTime;
        Assert.True(core.Host.StepUntil(() => pool.FreeCount == 10, 200));
        Assert.InRange(Time.GameTime - started, 19.9f, 20.6f);
        system.GetParticles(particles);
        // A slot returned by the timer keeps its size, so the particle stays visible until the
        // slot is reused.
        Assert.Equal(0.04f, particles[0].StartSize);
    }

    [Fact]
    public void ReturningHidesOnRequestAndAFullSystemWithNoFreeSlotAnswersMinusOne()
    {
        using var core = CoreHost.Create();
        var fx = new SceneObject("Decals");
        var system = fx.AddComponent<ParticleSystem>();
        // A limit that is not a multiple of ten: after the first ten particles there is room for
        // only five more.
        system.MaxParticles = 15;
        var pool = fx.AddComponent<ParticlePool>();

        var taken = new List<int>();
        for (var i = 0; i < 15; i++)
        {
            taken.Add(pool.GetFreeParticleIndex(autoReturn: false));
        }

        Assert.Equal(Enumerable.Range(0, 15), taken);
        Assert.True(pool.maxReached);
        Assert.Equal(-1, pool.GetFreeParticleIndex(autoReturn: false));

        pool.UpdateParticle(7, 0.05f, Vector3.Zero, Vector3.Zero);
        pool.ReturnIndex(7, hide: true);
        core.Step();
        var particles = new Particle[15];
        system.GetParticles(particles);
        Assert.Equal(0f, particles[7].StartSize);
        // Slot 7 is the only free one, so it must be the answer.
        Assert.Equal(7, pool.GetFreeParticleIndex(autoReturn: false));

        // Slots out of range are ignored rather than written past the array.
        pool.UpdateParticle(99, 1f, Vector3.One, Vector3.One);
        pool.ReturnIndex(-3, hide: true);
        // Still 0, so the out-of-range return of -3 added no slot to the free ones.
        Assert.Equal(0, pool.FreeCount);
    }
}
