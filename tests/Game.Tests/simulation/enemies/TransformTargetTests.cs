/*
 * Checks how a prop id is turned into the transform that enemies aim at. Each test creates a
 * simulation host first, because the manager is read from a static Instance, then spawns a prop
 * and asks GetTransform for its id. Switching the marked child objects on and off adds and removes
 * their entries, and the prop's root is the answer when no entry is left.
 */
using System.Numerics;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Simulation;

/// <summary>The aim-target registry: props' marked transforms, in registration order, with the root as the fallback.</summary>
[Collection(CoreStatics.Name)]
public class TransformTargetTests
{
    [Fact]
    public void APropWithoutTargetsIsAimedAtByItsRootAndAnUnknownPropByNothing()
    {
        using var host = SimulationHost.Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId: 7);
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        var manager = TransformTargetManager.Instance!;
        Assert.Same(prop.RootTransform, manager.GetTransform(7));
        // No prop has id 8, so there is no root to fall back on and the answer is null.
        Assert.Null(manager.GetTransform(8));
        Assert.Equal(TransformTargetManager.ObjectName, manager.SceneObject.Name);
    }

    [Fact]
    public void OfTwoTargetsTheFirstRegisteredIsAimedAtThenTheOtherOnceItIsDisabledThenTheRoot()
    {
        using var host = SimulationHost.Create();
        SceneObject head = null!;
        SceneObject chest = null!;
        var prop = MakeProp(PROP_TYPE.PROP_AVATAR, propId: 7, build: o =>
        {
            head = Child(o, "head");
            head.AddComponent<TransformTarget>();
            chest = Child(o, "chest");
            chest.AddComponent<TransformTarget>();
        });
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        var manager = TransformTargetManager.Instance!;
        Assert.Same(head.Transform, manager.GetTransform(7));

        head.SetActive(false);
        Assert.Same(chest.Transform, manager.GetTransform(7));

        // The count is of props with at least one entry, so it drops to 0 only when the second
        // child goes too.
        chest.SetActive(false);
        Assert.Equal(0, manager.RegisteredPropCount);
        Assert.Same(prop.RootTransform, manager.GetTransform(7));
    }

    [Fact]
    public void ATargetDisabledBeforeItsPropSpawnedChangesNothingAndAPooledPropRegistersUnderItsNewId()
    {
        using var host = SimulationHost.Create();
        SceneObject head = null!;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId: 7, build: o =>
        {
            head = Child(o, "head");
            head.AddComponent<TransformTarget>();
        });
        var manager = TransformTargetManager.Instance!;
        // The component's propID is still 0 here, so this off-and-on cycle must not create an
        // entry under id 0.
        head.SetActive(false);
        head.SetActive(true);
        Assert.Equal(0, manager.RegisteredPropCount);
        Assert.Equal(0u, head.GetComponent<TransformTarget>()!.propID);

        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Same(head.Transform, manager.GetTransform(7));

        // Back to the pool and out again as prop 9: only the new id aims at the head.
        prop.SceneObject.SetActive(false);
        prop.SceneObject.SetActive(true);
        // The new id has to be set before the second spawn, since that is when the target
        // registers. A count of 1 afterwards shows that the entry for 7 did not survive next to
        // the one for 9.
        Register(prop, PROP_TYPE.PROP_NPC, 9, HostingState.Hosting);
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Same(head.Transform, manager.GetTransform(9));
        Assert.Equal(1, manager.RegisteredPropCount);
    }
}
