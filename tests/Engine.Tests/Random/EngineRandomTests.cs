using System.Numerics;
using Engine.Hosting;
using Engine.Random;

namespace Engine.Tests.Random;

public class EngineRandomTests
{
    [Fact]
    public void PointsInsideTheUnitSphereFillItEvenlyAndRepeatFromTheSameSeed()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(7);
        var points = Enumerable.Range(0, 20000).Select(_ => EngineRandom.InsideUnitSphere).ToArray();

        Assert.All(points, p => Assert.True(p.Length() <= 1.0001f));

        // Uniform in volume: an eighth lie within half the radius; each half space holds half.
        Assert.InRange(points.Count(p => p.Length() < 0.5f) / 20000f, 0.11f, 0.14f);
        Assert.InRange(points.Count(p => p.Y > 0f) / 20000f, 0.48f, 0.52f);
        Assert.InRange(points.Count(p => p.X > 0f) / 20000f, 0.48f, 0.52f);
        Assert.InRange(Vector3.Distance(points.Aggregate(Vector3.Zero, (a, b) => a + b) / 20000f, Vector3.Zero), 0f, 0.02f);

        EngineRandom.InitState(7);
        Assert.Equal(points[0], EngineRandom.InsideUnitSphere);
    }
}
