/*
 * Exercises six small scene components one by one, each on objects built inside a fresh
 * `CoreHost`, and ends with a check that component types can be looked up by name. Most tests
 * follow the same path: create the host, attach the component, change the object, run a frame with
 * `core.Step()` where the effect depends on one, then read the object back. The class joins the
 * `CoreStatics` collection because xUnit runs classes of one collection one after another, and
 * these tests work on engine state such as the loaded scenes.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class SmallComponentsTests
{
    [Fact]
    public void CirclePositionerPlacesTransformsEvenlyInTheXYPlane()
    {
        using var core = CoreHost.Create();
        var centre = new SceneObject("centre");
        centre.Transform.Position = new Vector3(0, 0, 5);
        var positioner = centre.AddComponent<CirclePositioner>();
        positioner.radius = 2f;
        // The four slots must be filled before `DoIt` runs. With radius 2 they sit 90 degrees
        // apart: slot 0 at +Y, slot 1 at +X, then on clockwise, so slot 1 lands on (2, 0, 5). The
        // 5 is the centre's own Z.
        positioner.positions = Enumerable.Range(0, 4).Select(i => (Transform?)new SceneObject("p" + i).Transform).ToArray();
        positioner.DoIt();

        Vector3[] expected = [new(0, 2, 5), new(2, 0, 5), new(0, -2, 5), new(-2, 0, 5)];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i], positioner.positions[i]!.Position) < 1e-5f, positioner.positions[i]!.Position.ToString());
        }
    }

    [Fact]
    public void ReverseNormalTurnsItsOwnCopyOfTheMeshInsideOutAndLeavesTheSharedOne()
    {
        using var core = CoreHost.Create();
        var shared = EditableMesh.FromPrimitive(PrimitiveMesh.Cube);
        // Taken before the component runs, so that both the turned mesh and the shared one can be
        // compared with the starting state.
        var normals = shared.normals;
        var triangles = shared.GetTriangles(0);
        var obj = new SceneObject("dome");
        var filter = obj.AddComponent<MeshFilter>();
        filter.sharedMesh = shared;

        obj.AddComponent<ReverseNormal>().DoIT();

        var turned = filter.sharedMesh!;
        Assert.NotSame(shared, turned);
        Assert.Equal(normals.Select(n => -n), turned.normals);
        var flipped = turned.GetTriangles(0);
        // Swapping the first two corners of a triangle reverses its winding: (0, 1, 2) becomes (1,
        // 0, 2). Negated normals alone would leave the faces pointing the old way.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            Assert.Equal((triangles[i + 1], triangles[i], triangles[i + 2]), (flipped[i], flipped[i + 1], flipped[i + 2]));
        }

        Assert.Equal(normals, shared.normals);
        Assert.Equal(triangles, shared.GetTriangles(0));

        // Without a mesh there is nothing to turn.
        new SceneObject("empty").AddComponent<ReverseNormal>().DoIT();
    }

    [Fact]
    public void PersistAcrossScenesDetachesItsObjectAndKeepsItThroughASingleLoad()
    {
        using var core = CoreHost.Create();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var child = new SceneObject("keeper");
        // With `keepWorldPose` false the child's local zero is kept, so it moves to the parent's
        // position (1, 2, 3). That is the world position which must survive the detaching.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.AddComponent<PersistAcrossScenes>();

        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.True(child.Scene.IsPersistent);

        // A single load replaces the ordinary scenes, so the parent goes while the child, now in
        // the persistent scene, stays.
        var next = SceneManager.BeginLoad("next");
        SceneManager.CompleteLoad(next, LoadSceneMode.Single);
        core.Step();
        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
    }

    [Fact]
    public void AutoDisableSwitchesItsObjectOffAtItsFirstFrame()
    {
        using var core = CoreHost.Create();
        var marker = new SceneObject("marker");
        marker.AddComponent<AutoDisable>();
        Assert.True(marker.ActiveSelf);
        core.Step();
        Assert.False(marker.ActiveSelf);

        var kept = new SceneObject("kept");
        var keep = kept.AddComponent<AutoDisable>();
        // Both switches have to be off for the object to stay active; the first half of the test
        // shows that the defaults turn it off.
        keep.disableInPlayMode = false;
        keep.disableInReleaseBuild = false;
        core.Step();
        Assert.True(kept.ActiveSelf);
    }

    [Fact]
    public void LayerRestorerPutsBackTheLayerOfCreationWhenEnabled()
    {
        using var core = CoreHost.Create();
        var obj = new SceneObject("o") { Layer = 3 };
        var restorer = obj.AddComponent<LayerRestorer>();
        // The layer changes after the component was added, so 3 is the remembered value and 9 must
        // not replace it.
        obj.Layer = 9;
        restorer.Enabled = false;
        Assert.Equal(9, obj.Layer);
        restorer.Enabled = true;
        Assert.Equal(3, obj.Layer);
        obj.Layer = 10;
        // Switching the whole object off and on has to restore the layer just as toggling the
        // component does.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(3, obj.Layer);
    }

    [Fact]
    public void ChildDebugStartsDisabledAndShowsTheWorldPoseWhileEnabled()
    {
        using var core = CoreHost.Create();
        var obj = new SceneObject("debug");
        var debug = obj.AddComponent<ChildDebug>();
        Assert.False(debug.Enabled);
        obj.Transform.Position = new Vector3(4, 5, 6);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);
        // A frame passes while the component is disabled, and the recorded pose must stay at zero
        // although the object has moved.
        core.Step();
        Assert.Equal(Vector3.Zero, debug.worldPos);

        debug.Enabled = true;
        core.Step();
        Assert.Equal(new Vector3(4, 5, 6), debug.worldPos);
        Assert.Equal(90f, debug.worldRot.Y, 3);
    }

    [Fact]
    public void ScenesAndTemplatesCanNameTheSmallComponents()
    {
        var types = new ContentTypes();
        types.RegisterAssembly(typeof(CirclePositioner).Assembly);
        foreach (var type in new[] { typeof(PersistAcrossScenes), typeof(AutoDisable), typeof(LayerRestorer), typeof(ChildDebug), typeof(CirclePositioner), typeof(QFT_CustomBatchScript) })
        {
            Assert.True(types.TryGetName(type, out var name));
            Assert.Equal(type.Name, name);
        }
    }
}
