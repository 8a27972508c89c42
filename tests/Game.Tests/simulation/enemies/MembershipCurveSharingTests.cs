using Engine.Entities.Core;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Simulation.EnemyRig;

namespace Quillfrost.Tests.Simulation;

/// <summary>The membership authoring component: one shared set of curves for the class, held by every converted entity.</summary>
[Collection(CoreStatics.Name)]
public class MembershipCurveSharingTests
{
    [Fact]
    public void EveryEntityKeepsValidCurvesUntilItIsGoneAndTheLastReleaseFreesThem()
    {
        using var host = SimulationHost.Create();
        LC_TargetDistance.ReleaseShared();
        CurveHolders.ReleaseGone();
        var m = host.Manager;

        var (a, entityA) = Converted("a", closeness: 1);
        var (_, entityB) = Converted("b", closeness: 2);

        // Every conversion hands out the first instance's curves, whatever its own hold; the buffers come with them.
        var curvesA = m.GetComponent<FC_TargetDistance>(entityA);
        var curvesB = m.GetComponent<FC_TargetDistance>(entityB);
        Assert.Equal(1f, curvesA.close.Evaluate(3));
        Assert.Equal(1f, curvesB.close.Evaluate(3));
        Assert.True(m.HasBuffer<FZ_TargetSense>(entityB) && m.HasBuffer<HasTarget>(entityB));

        // The first component goes, with its entity: the class lets go of its set, the other entity keeps its own.
        EngineObject.Destroy(a);
        host.Step();
        Assert.False(m.Exists(entityA));
        Assert.False(LC_TargetDistance.Allocated);
        Assert.True(curvesB.close.IsAlive);
        Assert.Equal(1, curvesB.close.ReferenceCount);
        Assert.Equal(1f, curvesB.close.Evaluate(3));

        // The next conversion builds a new set from its own curves; the older entity still evaluates the old one.
        var (_, entityC) = Converted("c", closeness: 3);
        var curvesC = m.GetComponent<FC_TargetDistance>(entityC);
        Assert.Equal(3f, curvesC.close.Evaluate(3));
        Assert.Equal(1f, curvesB.close.Evaluate(3));

        // Once every entity is gone and the class has let go, nothing holds the keys any more.
        foreach (var obj in SceneManager.ActiveScene!.RootObjects.ToArray())
        {
            EngineObject.Destroy(obj);
        }

        host.Step();
        Assert.Equal(0, CurveHolders.Count);
        Assert.False(curvesB.close.IsAlive);
        Assert.False(curvesC.near.IsAlive);
        Assert.False(LC_TargetDistance.Allocated);
    }

    [Fact]
    public void AnEntityWhoseComponentIsDisabledWhileItLivesOnKeepsItsCurves()
    {
        using var host = SimulationHost.Create();
        LC_TargetDistance.ReleaseShared();
        CurveHolders.ReleaseGone();
        var (obj, entity) = Converted("kept", closeness: 1);
        var curves = host.Manager.GetComponent<FC_TargetDistance>(entity);

        obj.GetComponent<LC_TargetDistance>()!.Enabled = false;
        host.Step();

        Assert.True(host.Manager.Exists(entity));
        Assert.Equal(1f, curves.close.Evaluate(3));
        LC_TargetDistance.ReleaseShared();
    }

    /// <summary>An object with the membership component (close is the constant given) converted by an offline entity.</summary>
    private static (SceneObject Obj, Entity Entity) Converted(string name, float closeness)
    {
        var obj = new SceneObject(name);
        var authoring = obj.AddComponent<LC_TargetDistance>();
        authoring.close = Curve((0, closeness));
        authoring.near = Curve((0, 0), (10, 1));
        authoring.far = Curve((0, 1));
        var offline = obj.AddComponent<QFTOfflineEntity>();
        return (obj, offline.UCSEntity);
    }
}
