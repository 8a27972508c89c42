/*
 * Tests SceneResourceLoader, which loads listed assets and places them in the scene, together with
 * SceneLoadManager, which waits for it. The small content set below describes a level holding both
 * components and two parent objects. The main test loads that level, holds back one asset to keep
 * the manager waiting, then releases it and checks where each instance ended up. The other tests
 * cover a loader with nothing to load and the random rotation given to spawned objects.
 */
using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class SceneResourceLoaderTests
{
    /// <summary>
    /// The level asks for two plain instances and for the lamp in three ways: as a child at its
    /// parent's place, as a child keeping the template's world position, and as a free object at
    /// the parent's position.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Plain("manager", "Manager"),
        Template("keeper", """{ "name": "Keeper", "components": [ { "$type": "PersistAcrossScenes" } ] }"""),
        Template("lamp", """{ "name": "Lamp", "position": [0, 3, 0] }"""),
        Scene("level", """
            { "objects": [
              { "name": "Resources", "components": [ { "$type": "SceneResourceLoader",
                  "instances": ["manager", "keeper"],
                  "otherSceneinstances": [
                    { "parents": ["left", "right"], "asset": "lamp" },
                    { "parents": ["left"], "asset": "lamp", "useTemplateWorldPos": true },
                    { "parents": ["right"], "asset": "lamp", "spawnUsePosition": true } ] } ] },
              { "name": "Loader", "components": [ { "$type": "SceneLoadManager", "manualStart": true } ] },
              { "name": "Left", "id": "left", "position": [-5, 0, 0] },
              { "name": "Right", "id": "right", "position": [5, 0, 0] } ] }
            """),
    ];

    [Fact]
    public void AnEmptyResourceLoaderIsReadyAtOnce()
    {
        using var host = Create();
        var loader = new SceneObject("R").AddComponent<SceneResourceLoader>();
        // With no assets the loader is ready even before LoadResources, and its progress is 1, so
        // nothing waits on it.
        Assert.True(loader.IsReady());
        Assert.Equal(1f, loader.LoadProgress());
        loader.LoadResources();
        Assert.True(loader.loadResCalled);
        Assert.True(loader.IsReady());
    }

    [Fact]
    public void ResourcesArePlacedAndTheLoadManagerWaitsForThemBeforeItsStepsAndItsFinishMessage()
    {
        using var host = Create(Content);
        var finished = 0;
        MessageBus.Subscribe("SceneLoadFinished", _ => finished++);
        var scene = SceneManager.LoadScene("level")!;
        host.Step();
        Assert.True(SceneResourceLoader.TryGetInstance(out var resources));
        var manager = scene.RootObjects[1].GetComponent<SceneLoadManager>()!;
        // The hold must be taken before StartLoading, or the lamp could finish loading and the
        // wait would not be seen.
        var hold = host.Hold("lamp");

        manager.StartLoading();
        Assert.True(resources.loadResCalled);
        // One handle per placement, not per asset: 2 instances, plus 2 + 1 + 1 parents in the
        // three lamp entries, make 6.
        Assert.Equal(6, resources.assetLoadingHandles.Count);
        host.Step(3);
        Assert.False(resources.IsReady());
        Assert.Equal(0, finished);

        hold.Release();
        host.Step(2);
        Assert.True(resources.IsReady());
        Assert.Equal(1, finished);

        var roots = scene.RootObjects.Select(o => o.Name).ToList();
        Assert.Contains("Manager", roots);
        // PersistAcrossScenes takes the keeper out of this scene's roots.
        Assert.DoesNotContain("Keeper", roots);
        var left = scene.RootObjects.First(o => o.Name == "Left").Transform;
        var right = scene.RootObjects.First(o => o.Name == "Right").Transform;
        // Left is named by two entries. Its first child sits at the parent's (-5, 0, 0), the
        // second keeps the template's (0, 3, 0).
        Assert.Equal(2, left.ChildCount);
        Assert.Equal(new System.Numerics.Vector3(-5, 0, 0), left.GetChild(0).Position);
        Assert.Equal(new System.Numerics.Vector3(0, 3, 0), left.GetChild(1).Position);
        Assert.Equal(1, right.ChildCount);
        // The spawnUsePosition lamp is a root object, so Right keeps a single child.
        var placed = scene.RootObjects.Single(o => o.Name == "Lamp");
        Assert.Equal(right.Position, placed.Transform.Position);
        Assert.True(placed.Transform.Rotation.W >= 0f);
    }

    [Fact]
    public void TheRandomSpawnRotationIsAUnitQuaternionWithNonNegativeW()
    {
        using var host = Create();
        // The rotation is random, so many draws are checked. A quaternion and its negative mean
        // the same rotation, so W can be kept at zero or above without losing any.
        for (var i = 0; i < 200; i++)
        {
            var q = SceneResourceLoader.RandomRotation();
            Assert.InRange(q.Length(), 0.9999f, 1.0001f);
            Assert.True(q.W >= 0f);
        }
    }
}
