using Engine.Entities.Collections;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>
/// Three membership curves over [0, 10]: close falls from 1 to 0, near rises to 1 at 5 and falls back, far rises
/// from 0 to 1. Disposed after the world that stored copies of them.
/// </summary>
internal sealed class MembershipCurves : IDisposable
{
    public MembershipCurves()
    {
        Close = new JobAnimationCurve(EnemyRig.Curve((0, 1), (10, 0)), Allocator.Persistent);
        Near = new JobAnimationCurve(EnemyRig.Curve((0, 0), (5, 1), (10, 0)), Allocator.Persistent);
        Far = new JobAnimationCurve(EnemyRig.Curve((0, 0), (10, 1)), Allocator.Persistent);
    }

    public JobAnimationCurve Close { get; }

    public JobAnimationCurve Near { get; }

    public JobAnimationCurve Far { get; }

    public FC_TargetDistance Component => new() { close = Close, near = Near, far = Far };

    public void Dispose()
    {
        Close.Dispose();
        Near.Dispose();
        Far.Dispose();
    }
}
