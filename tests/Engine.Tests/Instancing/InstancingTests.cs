/*
 * Checks two ways of drawing many objects without their own renderers, by looking at the meshes in
 * the last frame a test renderer received. The manager test walks one object through adding,
 * moving, removing and refusal, so later assertions depend on the state the earlier ones left. The
 * combiner test bakes child parts into a body, moves it, then takes parts away. In both, a change
 * shows in LastFrame only after host.Step.
 */
using System.Numerics;
using Engine.Instancing;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Instancing;

public class InstancingTests
{
    [Fact]
    public void AManagerDrawsItsInstancesAsTheirPrototypeInsteadOfTheirRenderers()
    {
        using var host = TestHost.Drawing(out var renderer);
        // The list is null before the first manager exists, but empty, not null, once the last one
        // has gone, as the end of this test shows.
        Assert.Null(InstancingManager.activeManagers);
        var manager = new SceneObject("crowd manager").AddComponent<InstancingManager>();
        manager.prototypeList.Add(new InstancePrototype { name = "zombie", mesh = PrimitiveMesh.Capsule, color = Color.Green, scale = new Vector3(1f, 0.9f, 1f) });
        Assert.Same(manager, InstancingManager.activeManagers!.Single());
        var zombie = new SceneObject("zombie");
        zombie.Transform.Position = new Vector3(3f, 0f, 0f);
        var own = zombie.AddComponent<MeshRenderer>();
        var mark = zombie.AddComponent<InstancedObject>();
        mark.prototype = "zombie";

        Assert.True(manager.AddInstance(mark));
        // The mark is already instanced, so a second add is refused and does not make a second
        // draw.
        Assert.False(manager.AddInstance(mark));
        Assert.Equal(InstancingState.Instanced, mark.state);
        Assert.NotEqual(0, mark.instanceId);
        Assert.False(own.Enabled);
        host.Step();
        // Exactly one draw: the prototype's capsule, and nothing from the object's own renderer,
        // which was switched off on adding.
        var draw = Assert.Single(renderer.LastFrame.Meshes.Span.ToArray());
        Assert.Equal(PrimitiveMesh.Capsule, draw.Mesh);
        Assert.Equal(Color.Green, draw.Color);
        Assert.Equal(new Vector3(3f, 0f, 0f), draw.World.Translation);
        // Nothing is rotated, so M22 of the world matrix is plainly the prototype's y scale of
        // 0.9.
        Assert.Equal(0.9f, draw.World.M22, 5);

        // Without automatic updates a moved instance is drawn where it was until its transform is pushed.
        manager.autoUpdateTransforms = false;
        zombie.Transform.Position = new Vector3(6f, 0f, 0f);
        host.Step();
        Assert.Equal(3f, renderer.LastFrame.Meshes[0].World.Translation.X);
        manager.UpdateInstanceTransform(mark);
        host.Step();
        Assert.Equal(6f, renderer.LastFrame.Meshes[0].World.Translation.X);

        manager.RemoveInstance(mark, enableRenderers: false);
        Assert.Equal(InstancingState.None, mark.state);
        // With enableRenderers false the object is left undrawn by either side.
        Assert.False(own.Enabled);
        Assert.True(manager.AddInstance(mark));
        manager.RemoveInstance(mark);
        // The renderer was already off when the mark was added again, yet removal turns it on:
        // removing enables renderers and does not restore their earlier state.
        Assert.True(own.Enabled);

        using var capture = Log.Capture();
        mark.prototype = "ghoul";
        // No prototype has this name, so the add fails with a warning that names it, not an
        // exception.
        Assert.False(manager.AddInstance(mark));
        Assert.True(capture.Contains(LogLevel.Warning, "ghoul"));
        manager.bufferSize = 0;
        mark.prototype = "zombie";
        // The prototype is valid again, so the refusal comes from the lack of room: a buffer of 0
        // that may not grow.
        Assert.False(manager.AddInstance(mark, growBuffers: false));
        manager.SceneObject.SetActive(false);
        Assert.True(manager.isShuttingDown);
        Assert.Empty(InstancingManager.activeManagers!);
    }

    [Fact]
    public void ACombinerBakesItsObjectsRenderersAndCarriesThemAlong()
    {
        using var host = TestHost.Drawing(out var renderer);
        var body = new SceneObject("body").AddComponent<MeshCombiner>();
        var parts = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var part = new SceneObject("part " + i);
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            part.AddComponent<MeshRenderer>().Color = new Color(i / 2f, 0f, 0f);
            parts.Add(part);
        }

        // AddObjects names the parts and Apply follows it before anything is asserted;
        // DeleteObjects below is followed by Apply in the same way.
        body.AddObjects(parts);
        body.Apply();
        Assert.Equal(3, body.partCount);
        Assert.All(parts, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
        body.Transform.Position = new Vector3(0f, 0f, 10f);
        host.Step();
        Assert.Equal(3, renderer.LastFrame.Meshes.Count);
        // Part 2 was baked at local (2, 0, 0) and the body then moved by (0, 0, 10), so the draw
        // follows the body without another Apply.
        Assert.Equal(new Vector3(2f, 0f, 10f), renderer.LastFrame.Meshes[2].World.Translation);

        body.DeleteObjects([parts[1].InstanceId]);
        body.Apply();
        host.Step();
        Assert.Equal(2, renderer.LastFrame.Meshes.Count);
        body.ClearMesh();
        host.Step();
        // The parts' own renderers stay off after the clearing, so the frame is empty and does not
        // fall back to three separate meshes.
        Assert.Equal(0, renderer.LastFrame.Meshes.Count);
    }
}
