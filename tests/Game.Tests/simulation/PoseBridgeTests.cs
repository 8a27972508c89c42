/*
 * Checks how a scene object and its entity are kept in step: which entity an object owns, what is
 * converted onto it, and how poses travel between the two. Every test builds a `SimulationHost`,
 * sets up objects, triggers a spawn, an enable or a frame step, and reads the result back. For
 * poses, a frame copies the object's transform into `ManualWorldPosition`, lets systems such as
 * `LiftProbe` change it, and writes it back where the entity has `ApplyToObjectTransform`. The
 * host resets process-wide state, so the tests run in the core statics collection.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Transforms;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;
using ApplyToObjectTransformAuthoring = Quillfrost.Simulation.Authoring.ApplyToObjectTransform;

namespace Quillfrost.Tests.Simulation;

/// <summary>The prop-entity bridge: conversion on spawn, offline entities, and the pose copies in and out.</summary>
[Collection(CoreStatics.Name)]
public class PoseBridgeTests
{
    /// <summary>
    /// Differs from the identity rotation used at spawn, so finding it on an entity proves that the
    /// rotation was copied in after the spawn.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);

    [Fact]
    public void EachFrameTheObjectsPoseIsCopiedInAndOnlyTaggedEntitiesWriteTheirPoseBack()
    {
        using var host = SimulationHost.Create();
        // `LiftProbe` is not created automatically, so it must be requested before the first step;
        // without it the poses would keep Y = 0.
        host.System<LiftProbe>();
        var tagged = MakeProp(PROP_TYPE.PROP_NPC, propId: 7, build: o => o.AddComponent<ApplyToObjectTransformAuthoring>().SceneObject.AddComponent<QFTObjectToEntityConverter>());
        var plain = MakeProp(PROP_TYPE.PROP_NPC, propId: 8, build: o => o.AddComponent<QFTObjectToEntityConverter>());
        tagged.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        plain.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        // Two rounds tell a fresh copy from a running total: in the second, the object is put at
        // (2, 0, 0) and the lift gives (2, 10, 0). Had the entity kept its pose from the first
        // round, it would read (1, 20, 0).
        foreach (var x in new[] { 1f, 2f })
        {
            tagged.Transform.SetPositionAndRotation(new Vector3(x, 0, 0), Turned);
            plain.Transform.SetPositionAndRotation(new Vector3(x, 0, 0), Turned);
            host.Step();

            // Both entities held this frame's pose (lifted by the probe); only the tagged object took it.
            var pose = host.Manager.GetComponent<ManualWorldPosition>(plain.UCSEntity);
            Assert.Equal(new Vector3(x, 10, 0), pose.Position);
            Assert.Equal(Turned, pose.Rotation);
            Assert.Equal(new Vector3(x, 10, 0), tagged.Transform.Position);
            Assert.Equal(new Vector3(x, 0, 0), plain.Transform.Position);
        }
    }

    [Fact]
    public void ATaggedObjectWhosePoseNoSystemChangesStaysExactlyWhereItWasAndADestroyedObjectIsSkipped()
    {
        using var host = SimulationHost.Create();
        var parent = new SceneObject("parent");
        // Under a rotated, unevenly scaled parent a trip from local to world and back is subject
        // to rounding, so writing back an unchanged pose could shift the child slightly. The check
        // at the end compares exactly to catch that.
        parent.Transform.SetPositionAndRotation(new Vector3(0.3f, 1.7f, -2.9f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f));
        parent.Transform.LocalScale = new Vector3(1.3f, 0.7f, 2.1f);
        var child = Child(parent, "child");
        child.Transform.LocalPosition = new Vector3(0.11f, 0.37f, 1.9f);
        var gone = new SceneObject("gone");
        var entities = new[] { child, gone }.Select(o =>
        {
            var entity = host.Manager.CreateLinkedEntity(o.Transform);
            // Neither object stands at (5, 5, 5). The child's entity has to lose this pose to the
            // copy-in before anything is written back, or the child would jump there; the
            // destroyed object's entity has to keep it.
            host.Manager.AddComponent(entity, new ManualWorldPosition { Position = new Vector3(5, 5, 5), Rotation = Quaternion.Identity });
            host.Manager.AddComponent<ApplyToObjectTransform>(entity);
            return entity;
        }).ToArray();
        var local = child.Transform.LocalPosition;
        // Destroyed only after its entity was linked, so the link now leads to an object that is
        // gone.
        EngineObject.DestroyImmediate(gone);

        using var log = Log.Capture();
        host.Step(5);

        Assert.Equal(local, child.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 5, 5), host.Manager.GetComponent<ManualWorldPosition>(entities[1]).Position);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Warning));
    }

    [Fact]
    public void ASpawnConvertsTheActiveAuthoringComponentsInHierarchyOrderAndAFailingOneIsLoggedAndPassedOver()
    {
        using var host = SimulationHost.Create();
        // The marks show what was converted and in which order: root 1, arm 2, hand 3. The
        // disabled component would add a 0 and the inactive child a 4. Both failing components sit
        // before mark 2 on the same object, so 2 and 3 also prove that conversion carries on after
        // a failure.
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId: 7, build: o =>
        {
            o.AddComponent<QFTObjectToEntityConverter>();
            o.AddComponent<MarkAuthoring>().Mark = 1;
            var arm = Child(o, "arm");
            arm.AddComponent<ThrowingAuthoring>();
            arm.AddComponent<WeightedCurveAuthoring>();
            arm.AddComponent<MarkAuthoring>().Mark = 2;
            arm.AddComponent<MarkAuthoring>().Enabled = false;
            var hand = Child(arm, "hand");
            hand.AddComponent<MarkAuthoring>().Mark = 3;
            var hidden = Child(o, "hidden");
            hidden.AddComponent<MarkAuthoring>().Mark = 4;
            hidden.SetActive(false);
        });

        using var log = Log.Capture();
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        Assert.Equal([1, 2, 3], MarkAuthoring.MarksOf(host.Manager, prop.UCSEntity));
        Assert.Contains(log.Messages, m => m.Contains("ThrowingAuthoring", StringComparison.Ordinal) && m.Contains("prop 7", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Contains("WeightedCurveAuthoring", StringComparison.Ordinal) && m.Contains(JobAnimationCurve.WeightedKeyMessage, StringComparison.Ordinal));

        // A pooled prop's next life: a new entity from the set-up, converted again at its spawn.
        var first = prop.UCSEntity;
        Register(prop, PROP_TYPE.PROP_NPC, 7, HostingState.Hosting);
        prop.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.False(host.Manager.Exists(first));
        // Three marks, not six: the second conversion starts without the marks of the first life.
        Assert.Equal([1, 2, 3], MarkAuthoring.MarksOf(host.Manager, prop.UCSEntity));
    }

    [Fact]
    public void AnOfflineObjectOwnsANewPlainEntityEachTimeItIsEnabledAndKeepsItWhileTheApplicationQuits()
    {
        using var host = SimulationHost.Create();
        var obj = new SceneObject("drone");
        // Inactive while it is being built, so adding the components creates no entity yet and the
        // first enable finds the set-up complete.
        obj.SetActive(false);
        obj.AddComponent<ApplyToObjectTransformAuthoring>();
        var hidden = Child(obj, "hidden");
        hidden.AddComponent<MarkAuthoring>().Mark = 4;
        hidden.SetActive(false);
        var offline = obj.AddComponent<QFTOfflineEntity>();
        Assert.Equal(Entity.Null, offline.UCSEntity);

        obj.SetActive(true);
        var first = offline.UCSEntity;
        Assert.True(host.Manager.Exists(first));
        Assert.True(host.Manager.HasComponent<ApplyToObjectTransform>(first));
        // Converting the tag brings neither a pose nor a transform link with it, which is what
        // sets this entity apart from a spawned prop's.
        Assert.False(host.Manager.HasComponent<ManualWorldPosition>(first));
        Assert.False(host.Manager.HasComponent<TransformLink>(first));
        Assert.Empty(MarkAuthoring.MarksOf(host.Manager, first));

        obj.SetActive(false);
        Assert.False(host.Manager.Exists(first));
        Assert.Equal(Entity.Null, offline.UCSEntity);

        obj.SetActive(true);
        var second = offline.UCSEntity;
        Assert.NotEqual(first, second);
        Assert.True(host.Manager.Exists(second));

        // Once the loop has quit, disabling the object no longer destroys its entity, unlike the
        // disable above.
        Assert.True(host.Host.Loop.QuitNow());
        obj.SetActive(false);
        Assert.True(host.Manager.Exists(second));
    }

    [Fact]
    public void AComponentsEntityIsItsObjectsOfflineEntityElseItsPropsElseTheNullEntity()
    {
        using var host = SimulationHost.Create();
        // The component sits on a child, so the lookup has to climb to the prop above it.
        var prop = MakeProp(PROP_TYPE.PROP_NPC, propId: 7, build: o => Child(o, "gun").AddComponent<ProbeNetComponent>());
        var onProp = prop.SceneObject.GetComponentInChildren<ProbeNetComponent>()!;
        var offlineObject = new SceneObject("offline");
        var offline = offlineObject.AddComponent<QFTOfflineEntity>();
        var onOffline = offlineObject.AddComponent<ProbeNetComponent>();
        var alone = new SceneObject("alone").AddComponent<ProbeNetComponent>();

        Assert.Equal(prop.UCSEntity, Utls.GetCorrectEntity(onProp));
        Assert.Equal(offline.UCSEntity, Utls.GetCorrectEntity(onOffline));
        // Rules out that the check above passed merely because both sides were null.
        Assert.NotEqual(Entity.Null, offline.UCSEntity);
        Assert.Equal(Utls.emptyEntity, Utls.GetCorrectEntity(alone));
    }
}
