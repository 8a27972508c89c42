/*
 * Loads a scene holding the editing tools' components, lets it run, and then calls each tool's
 * action by hand to check its result. The scene's ids link the objects: the crate copies to "copy"
 * and splits its colliders under "holder", while the follower takes its pose from "crate". The
 * single test works through one shared scene, so the order counts: copying and splitting need the
 * sphere collider check and the crate's components in place before the remover runs.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

/// <summary>
/// The editing tools' data components load from scene data and do nothing while the game runs; their actions, which
/// the tools call, copy and remove components, give colliders objects of their own and copy a pose.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class EditingToolDataTests
{
    /// <summary>
    /// The copier's list leaves out SphereCollider, and the remover's names Transform, so both
    /// actions have something they must not act on.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Scene("tools", """
            { "objects": [
              { "name": "Crate", "id": "crate", "position": [1, 2, 3], "scale": [2, 2, 2], "components": [
                  { "$type": "BoxCollider", "Size": [1, 0.5, 1] },
                  { "$type": "SphereCollider", "Radius": 0.25 },
                  { "$type": "MeshRenderer", "Mesh": "Cube", "Color": [0.6, 0.4, 0.2] },
                  { "$type": "ComponentCopier", "componentNames": [ "BoxCollider", "MeshRenderer" ], "target": "copy" },
                  { "$type": "ComponentRemover", "componentNames": [ "SphereCollider", "Transform" ] },
                  { "$type": "CopyDuplicatedColliderToOwnObj", "targetRoot": "holder", "counter": 4 } ] },
              { "name": "Copy", "id": "copy" },
              { "name": "Holder", "id": "holder", "position": [0, 10, 0] },
              { "name": "Follower", "components": [ { "$type": "CopyTransform", "source": "crate", "runTime": true } ] } ] }
            """),
    ];

    [Fact]
    public void TheToolsDataLoadsFromTheSceneAndItsActionsCopyRemoveSplitAndPlace()
    {
        using var host = PipelineHost.Create(Content);
        var scene = SceneManager.LoadScene("tools")!;
        host.Step(3);
        var crate = scene.RootObjects.Single(o => o.Name == "Crate");
        var copy = scene.RootObjects.Single(o => o.Name == "Copy");
        var holder = scene.RootObjects.Single(o => o.Name == "Holder");
        var follower = scene.RootObjects.Single(o => o.Name == "Follower").GetComponent<CopyTransform>()!;

        // Loaded, and idle while the game runs.
        Assert.Null(copy.GetComponent<BoxCollider>());
        Assert.NotNull(crate.GetComponent<SphereCollider>());
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        // The flag is loaded as true, yet the follower has stayed at the origin through three
        // frames.
        Assert.True(follower.runTime);

        // The result is the number of components copied.
        Assert.Equal(2, crate.GetComponent<ComponentCopier>()!.CopyComponents());
        Assert.Equal(new Vector3(1, 0.5f, 1), copy.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Color(0.6f, 0.4f, 0.2f), copy.GetComponent<MeshRenderer>()!.Color);
        Assert.Null(copy.GetComponent<SphereCollider>());

        var split = crate.GetComponent<CopyDuplicatedColliderToOwnObj>()!.CopyColliders();
        // Names number upward from the loaded counter of 4, which ends at 6, ready for the next
        // split.
        Assert.Equal(["collider_4", "collider_5"], split.Select(o => o.Name));
        Assert.All(split, o => Assert.Same(holder.Transform, o.Transform.Parent));
        // The world pose of the crate is kept although the holder sits at (0, 10, 0), so
        // reparenting must not shift the new objects.
        Assert.All(split, o => Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (o.Transform.Position, o.Transform.LossyScale)));
        Assert.Equal(0.25f, split[1].GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(6, crate.GetComponent<CopyDuplicatedColliderToOwnObj>()!.counter);

        // Two names are listed but the count is 1, because the Transform is not removed.
        Assert.Equal(1, crate.GetComponent<ComponentRemover>()!.RemoveComponents());
        // Checking after a frame holds whether the component goes at once or at the end of the
        // frame.
        host.Step();
        Assert.Null(crate.GetComponent<SphereCollider>());
        Assert.NotNull(crate.GetComponent<BoxCollider>());

        Assert.True(follower.CopyFromSource());
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (follower.Transform.Position, follower.Transform.LocalScale));
        follower.source = null;
        Assert.False(follower.CopyFromSource());
    }
}
