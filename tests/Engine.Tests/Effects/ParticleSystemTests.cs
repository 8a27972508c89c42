/*
 * Checks that a particle system caps emission at its maximum, and that particles copied into an
 * array can be edited and written back.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Effects;

public class ParticleSystemTests
{
    [Fact]
    public void EmitsAtItsPositionUpToTheMaximumAndTakesWrittenParticlesBack()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("fx");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.MaxParticles = 12;

        ps.Emit(10);
        // Only 2 of these 10 fit, since 10 are alive and the cap is 12.
        ps.Emit(10);
        Assert.Equal(12, ps.ParticleCount);

        var buffer = new Particle[ps.ParticleCount];
        Assert.Equal(12, ps.GetParticles(buffer));
        Assert.Equal(new Vector3(1, 2, 3), buffer[11].Position);
        Assert.Equal(1f, buffer[0].StartSize);

        buffer[3].StartSize = 0f;
        // The count of 5 replaces the 12 live particles, so the edited index 3 is kept.
        ps.SetParticles(buffer, 5);
        Assert.Equal(5, ps.ParticleCount);
        var again = new Particle[8];
        Assert.Equal(5, ps.GetParticles(again));
        Assert.Equal(0f, again[3].StartSize);
    }
}
