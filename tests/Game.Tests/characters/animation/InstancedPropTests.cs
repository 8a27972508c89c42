/*
 * Tests how props join and leave instancing managers, and how a skinning mesh is baked from parts.
 * Fresh clears the static prototype map before it creates the host, so a test has to call it
 * before building anything else. Manager and Prop then supply the two sides that meet in OnSpawn,
 * where the prop's prototype name is looked up in the map and the result shows in the marker's
 * state and the manager's count. The last test needs neither helper and steps the host to drive
 * the baked mesh.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Instancing;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Instanced props: the shared prototype-to-manager map (first manager wins, stale entries replaced after a scene
/// change), registration at spawn and removal at disable, and the baked skinning mesh.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class InstancedPropTests
{
    private const string Zombie = "zombie";

    [Fact]
    public void OfTwoManagersListingOnePrototypeTheFirstServesAndADisabledPropLeavesItsManager()
    {
        using var core = Fresh();
        var first = Manager("First");
        var second = Manager("Second");
        var prop = Prop();

        prop.OnSpawn();
        Assert.Same(first, InstancedPropRuntimeHandler.ManagerMap![Zombie]);
        Assert.Equal((InstancingState.Instanced, 1, 0), (prop.Marker!.state, first.instanceCount, second.instanceCount));
        // Spawning again while the prop is already instanced must not add a second instance, so
        // the count stays at 1.
        prop.OnSpawn();
        Assert.Equal(1, first.instanceCount);

        prop.SceneObject.SetActive(false);
        Assert.Equal((InstancingState.None, 0), (prop.Marker.state, first.instanceCount));

        // A manager that is shutting down is not asked: the instance it held stays marked.
        prop.SceneObject.SetActive(true);
        prop.OnSpawn();
        first.Enabled = false;
        prop.SceneObject.SetActive(false);
        Assert.Equal(InstancingState.Instanced, prop.Marker.state);
    }

    [Fact]
    public void AfterASceneChangeAStaleMapEntryIsReplacedByTheNewScenesManager()
    {
        using var core = Fresh();
        var old = Manager("Old");
        var prop = Prop();
        // The prop has to outlive the scene change, because the same handler spawns again
        // afterwards and meets the old map entry.
        prop.SceneObject.DontDestroyOnLoad();
        prop.OnSpawn();
        // Disabling takes the prop out while its manager still exists, so the later spawn begins
        // from an unregistered state.
        prop.SceneObject.SetActive(false);

        EngineObject.Destroy(old.SceneObject);
        SceneManager.SetActiveScene(SceneManager.CreateScene("next"));
        var fresh = Manager("New");
        // The map still holds the destroyed manager here; the spawn below has to notice that and
        // look again.
        core.Step();
        prop.SceneObject.SetActive(true);
        prop.OnSpawn();

        Assert.Same(fresh, InstancedPropRuntimeHandler.ManagerMap![Zombie]);
        Assert.Equal((1, InstancingState.Instanced), (fresh.instanceCount, prop.Marker!.state));
    }

    [Fact]
    public void ASpawnBeforeAnyManagerIsNotRegisteredNorRetriedAndAnUnlistedPrototypeIsWarnedAbout()
    {
        using var core = Fresh();
        using var log = Log.Capture();
        var early = Prop();
        early.OnSpawn();
        Assert.Null(InstancingManager.activeManagers);

        var manager = Manager("Late");
        // Three frames pass with a listed manager present and the prop still stays out:
        // registration happens only inside OnSpawn, so the explicit second call is what raises the
        // count to 1.
        core.Step(3);
        Assert.Equal((InstancingState.None, 0), (early.Marker!.state, manager.instanceCount));
        early.OnSpawn();
        Assert.Equal(1, manager.instanceCount);

        // The manager lists only the zombie prototype, so this lookup fails although a manager is
        // active.
        var stranger = Prop("ghoul");
        stranger.OnSpawn();
        Assert.Equal(InstancingState.None, stranger.Marker!.state);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'ghoul'", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBakedMeshTakesEverySkinnedPartOnTheFirstFrameAndRemoveTakesOneOut()
    {
        using var core = Fresh();
        var body = new SceneObject("Body");
        var combiner = body.AddComponent<MeshCombiner>();
        var parts = new[] { "Torso", "Arm", "Leg" }.Select(name =>
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(body.Transform, false);
            part.AddComponent<MeshRenderer>();
            return part.AddComponent<SkinnedMeshRenderer>();
        }).ToArray();
        var baked = body.AddComponent<BakedSkinningMeshManager>();
        // Names the part that DebugDoRemove takes out later; the step below still combines it with
        // the other two.
        baked.DebugRemovePart = parts[1];
        core.Step();

        Assert.Equal(parts, baked.AllParts);
        Assert.Equal(parts.Select(p => p.SceneObject), baked.AllPartsGO);
        Assert.Equal(3, combiner.partCount);
        // The separate renderers are switched off once combined, otherwise each part would be
        // drawn twice.
        Assert.All(parts, p => Assert.False(p.SceneObject.GetComponent<MeshRenderer>()!.Enabled));

        baked.DebugDoRemove();
        Assert.Equal([parts[0].SceneObject, parts[2].SceneObject], combiner.combinedObjects);
        // The removed part is remembered by its object's instance id, and its own renderer stays
        // off.
        Assert.Equal((2, parts[1].SceneObject.InstanceId), (combiner.partCount, baked.toRemoves[0]));
        Assert.False(parts[1].SceneObject.GetComponent<MeshRenderer>()!.Enabled);

        // Restore puts the removed part back, taking the count from 2 to 3.
        baked.Restore();
        Assert.Equal(3, combiner.partCount);
    }

    private static CoreHost Fresh()
    {
        InstancedPropRuntimeHandler.ResetMap();
        return CoreHost.Create();
    }

    private static InstancingManager Manager(string name)
    {
        var manager = new SceneObject(name).AddComponent<InstancingManager>();
        manager.prototypeList.Add(new InstancePrototype { name = Zombie, mesh = PrimitiveMesh.Capsule });
        return manager;
    }

    /// <summary>
    /// Builds the object inactive and activates it only when all components are attached and the
    /// prototype is set, so nothing enables half configured. OnSpawn is left to the caller.
    /// </summary>
    private static InstancedPropRuntimeHandler Prop(string prototype = Zombie)
    {
        var obj = new SceneObject("prop " + prototype);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(1f, 0f, 2f);
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<InstancedObject>().prototype = prototype;
        var handler = obj.AddComponent<InstancedPropRuntimeHandler>();
        obj.SetActive(true);
        return handler;
    }
}
