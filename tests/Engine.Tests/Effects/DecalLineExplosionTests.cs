/*
 * Checks what decals and lines hand to the renderer, and how an exploder spawns, retires and
 * reuses its fragments. The drawing tests set up a component, step the host and read the
 * renderer's last frame, so each change needs a step before it shows. The explosion test instead
 * counts rigid bodies in the scene, which works because the objects it blows up have none of their
 * own.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Effects;

public class DecalLineExplosionTests
{
    [Fact]
    public void ADecalDrawsItsCornersLiftedAlongItsForwardAxisInItsColourUntilItsAlphaIsGone()
    {
        using var host = TestHost.Drawing(out var renderer);
        var decal = new SceneObject("scorch").AddComponent<DecalProjector>();
        decal.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 1f), EulerAngles.ToRotation(new Vector3(-90f, 0f, 0f)));
        decal.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        decal.size = new Vector2(0.5f, 1f);
        decal.color = new Color(0.2f, 0.1f, 0f, 0.8f);

        host.Step();

        // The mesh holds object-space corners, centred on the origin and not yet scaled: a size of
        // 0.5 by 1 gives half extents of 0.25 and 0.5.
        Assert.Equal(new Vector3(-0.25f, -0.5f, 0f), decal.mesh.GetVertex(0));
        Assert.Equal(new Vector3(0.25f, -0.5f, 0f), decal.mesh.Vertices[3]);
        var quad = renderer.LastFrame.Quads[0];
        Assert.Equal(new Color(0.2f, 0.1f, 0f, 0.8f), quad.Color);

        // Facing up from the floor: the corners lie 0.01 above it, scaled by the object.
        Assert.All([quad.A, quad.B, quad.C, quad.D], c => Assert.Equal(0.01f, c.Y, 4));
        // Here the object's scale of 2 does apply: the width is 0.5 × 2 = 1 and, on the next line,
        // the height is 1 × 2 = 2.
        Assert.Equal(1f, Vector3.Distance(quad.A, quad.D), 4);
        Assert.Equal(2f, Vector3.Distance(quad.A, quad.B), 4);
        Assert.Equal(quad.C, decal.WorldCorner(2));

        // Only the alpha changes, so the missing quad shows that a fully faded decal is skipped
        // rather than drawn invisibly.
        decal.color = decal.color.WithAlpha(0f);
        host.Step();
        Assert.Equal(0, renderer.LastFrame.Quads.Count);
    }

    [Fact]
    public void ALineShowsAsARibbonOfItsWidthTimesTheMultiplierAndItsProgressShare()
    {
        using var host = TestHost.Drawing(out var renderer);
        var line = new SceneObject("laser").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(2f, 0f, 0f));
        line.SetPosition(2, new Vector3(2f, 0f, 2f));
        line.width = 0.2f;
        line.widthMultiplier = 0.5f;
        line.material.color = Color.Magenta;

        host.Step();
        var frame = renderer.LastFrame;
        // The width is 0.2 × 0.5 = 0.1.
        Assert.Equal(0.1f, frame.Lines[0].Width, 5);
        Assert.Equal(Color.Magenta, frame.Lines[0].Color);
        Assert.Equal(3, frame.Lines[0].PointCount);

        // The path is 2 + 2 = 4 long, so a quarter is 1. That ends halfway along the first
        // segment, at (1, 0, 0), and leaves two points where there were three.
        line.material.SetFloat(LineRenderer.ProgressProperty, 0.25f);
        host.Step();
        frame = renderer.LastFrame;
        Assert.Equal(2, frame.Lines[0].PointCount);
        // Points are found through the line's FirstPoint, its offset into the frame's point list.
        Assert.Equal(new Vector3(1f, 0f, 0f), frame.LinePoints[frame.Lines[0].FirstPoint + 1]);

        line.useWorldSpace = false;
        line.Transform.Position = new Vector3(0f, 5f, 0f);
        // At zero progress there is nothing to show, and the line leaves the frame altogether.
        line.material.SetFloat(LineRenderer.ProgressProperty, 0f);
        host.Step();
        Assert.Equal(0, renderer.LastFrame.Lines.Count);
        line.material.SetFloat(LineRenderer.ProgressProperty, 1f);
        host.Step();
        // In object space the last point (2, 0, 2) is carried by the object's height of 5 to (2,
        // 5, 2).
        Assert.Equal(new Vector3(2f, 5f, 2f), renderer.LastFrame.LinePoints[2]);
    }

    [Fact]
    public void AnExplosionThrowsEightFragmentsThatAreGoneAfterTwoSecondsAndCallsBackOnce()
    {
        using var host = new HeadlessHost();
        SceneManager.CreateScene("boom");
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = crate.AddComponent<MeshRenderer>();
        body.Color = Color.Yellow;
        var lid = new SceneObject("lid");
        // As a child of the crate, the lid shows that an explosion hides renderers further down
        // the hierarchy too.
        lid.Transform.SetParent(crate.Transform, false);
        var lidRenderer = lid.AddComponent<MeshRenderer>();
        var exploder = MeshExploder.Shared;
        Assert.Same(exploder, MeshExploder.Shared);
        var finished = 0;

        Assert.True(exploder.Explode(crate, 8, () => finished++));

        Assert.False(body.Enabled);
        Assert.False(lidRenderer.Enabled);
        var fragments = new List<Rigidbody>();
        // The search replaces the list's contents, as the later Assert.Empty on the same list
        // depends on.
        SceneObject.FindObjectsOfType(fragments);
        Assert.Equal(8, fragments.Count);
        Assert.Equal(8, exploder.ActiveFragments);
        Assert.All(fragments, f => Assert.Equal(Color.Yellow, f.SceneObject.GetComponent<MeshRenderer>()!.Color));
        host.Step(30);
        Assert.All(fragments, f => Assert.True(Vector3.Distance(f.Transform.Position, new Vector3(0f, 1f, 0f)) > 0.5f));
        Assert.Equal(0, finished);

        // With the earlier 30 this makes 125 steps, just past two seconds at 60 steps a second.
        host.Step(95);
        SceneObject.FindObjectsOfType(fragments);
        Assert.Empty(fragments);
        Assert.Equal(0, exploder.ActiveFragments);
        Assert.Equal(1, finished);
        // Another second of steps would expose a callback that fires again.
        host.Step(60);
        Assert.Equal(1, finished);

        // A second burst reuses the pooled fragments.
        Assert.True(exploder.Explode(new SceneObject("barrel"), null));
        SceneObject.FindObjectsOfType(fragments);
        // No count is passed this time, so the exploder's own fragmentCount decides.
        Assert.Equal(exploder.fragmentCount, fragments.Count);
        var all = new List<Rigidbody>();
        SceneObject.FindObjectsOfType(all, includeInactive: true);
        // Counting inactive objects as well still gives 8, so the second burst created no new
        // bodies.
        Assert.Equal(8, all.Count);
    }
}
