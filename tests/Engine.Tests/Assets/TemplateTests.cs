/*
 * Checks what instantiating a loaded template produces: independent copies whose inner references
 * point at their own objects, placed where the caller asked. Templates come from JSON given to the
 * fixture's host, and a load or an asynchronous instantiate is read after the host has stepped.
 * The Journal collects what the components record in Awake, and is emptied by Take.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Assets;

public class TemplateTests
{
    // A turret whose fields name objects inside itself: the root, its barrel, the barrel's spinner.
    private const string Turret = """
        {
          "name": "Turret", "id": "root",
          "components": [
            { "$type": "PersistentId", "Id": "0f8fad5b-d9cb-469f-a165-70867728950e" },
            { "$type": "Link", "Target": "barrel", "Anchor": "root", "Other": "barrel", "Parents": ["root", "barrel"], "Spawn": "shell" },
            { "$type": "AwakeRecorder", "Speed": 2.5, "Partner": "barrel" }
          ],
          "children": [
            { "name": "Barrel", "id": "barrel", "position": [0, 1, 0], "components": [ { "$type": "Spinner", "Speed": 9 } ] }
          ]
        }
        """;

    private const string Shell = """{ "name": "Shell" }""";

    [Fact]
    public void EachCopyIsNewAndItsReferencesPointInsideTheCopy_FieldsAreSetBeforeAwake()
    {
        using var host = Create(Template("turret", Turret), Template("shell", Shell));
        SceneManager.CreateScene("arena");
        var load = Engine.Assets.Assets.LoadAsync<Template>("turret");
        host.Step();
        var template = load.Result!;
        Assert.Equal("Turret", template.Name);

        var first = template.Instantiate();
        var second = template.Instantiate();
        // Awake has already run for both copies when Instantiate returns. The recorded 2.5 and
        // Barrel show that plain values and references were both filled in by then.
        Assert.Equal(
            ["Turret:Awake speed=2.5 partner=Barrel", "Turret:Awake speed=2.5 partner=Barrel"],
            Journal.Take());

        // Each copy is checked against the other, so a reference leaking in either direction is
        // caught.
        foreach (var (copy, other) in new[] { (first, second), (second, first) })
        {
            var link = copy.GetComponent<Link>()!;
            var barrel = copy.Transform.GetChild(0).SceneObject;
            Assert.Same(barrel, link.Target);
            Assert.Same(copy.Transform, link.Anchor);
            // The file names the same id "barrel" for Target and Other; the field's type decides
            // whether the object or its Spinner is assigned.
            Assert.Same(barrel.GetComponent<Spinner>(), link.Other);
            Assert.Equal([copy.Transform, barrel.Transform], link.Parents);
            Assert.NotSame(other.Transform.GetChild(0).SceneObject, link.Target);
            Assert.Equal(9f, barrel.GetComponent<Spinner>()!.Speed);
            // Spawn names another template, not an inner object, so both copies share the one
            // loaded asset. The test never loads "shell" itself; loading the turret brought it in.
            Assert.Same(Engine.Assets.Assets.GetLoaded("shell"), link.Spawn);
        }

        Assert.NotEqual(first.InstanceId, second.InstanceId);
        Assert.NotEqual(first.Transform.GetChild(0).InstanceId, second.Transform.GetChild(0).InstanceId);

        // Persistent ids are identities, so every copy has its own.
        var ids = new[] { first, second }.Select(o => o.GetComponent<PersistentId>()!.Id).ToList();
        Assert.DoesNotContain(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), ids);
        Assert.NotEqual(ids[0], ids[1]);
        // Looking up the second copy's id must give that copy, so the new id is registered as well
        // as stored.
        Assert.True(PersistentId.TryFind(ids[1], out var found) && found.SceneObject == second);
    }

    [Fact]
    public void CopiesArePlacedUnderTheParentOrAtTheWorldPoseAsked()
    {
        using var host = Create(Template("shell", """{ "name": "Shell", "position": [1, 0, 0] }"""));
        var arena = SceneManager.CreateScene("arena");
        var side = SceneManager.CreateScene("side");
        var rack = new SceneObject("rack", side);
        // With the rack at x = 10 and the template at x = 1, local and world placement give
        // different results: 11 or 1.
        rack.Transform.Position = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var underParent = Engine.Assets.Assets.InstantiateAsync("shell", rack.Transform);
        var worldStays = Engine.Assets.Assets.InstantiateAsync("shell", rack.Transform, worldPositionStays: true);
        var atPose = Engine.Assets.Assets.InstantiateAsync("shell", new Vector3(0, 5, 0), turn);
        var atPoseUnder = Engine.Assets.Assets.InstantiateAsync("shell", new Vector3(0, 5, 0), turn, rack.Transform);
        host.Step();

        // The template's position is taken as local to the parent: 10 + 1 = 11.
        AssertVector(new Vector3(11, 0, 0), underParent.Result!.Transform.Position);
        // The copy joins its parent's scene, side, while the unparented copy below lands in arena.
        Assert.Same(side, underParent.Result.Scene);
        AssertVector(new Vector3(1, 0, 0), worldStays.Result!.Transform.Position);
        Assert.Same(rack.Transform, worldStays.Result.Transform.Parent);
        AssertVector(new Vector3(0, 5, 0), atPose.Result!.Transform.Position);
        Assert.Same(arena, atPose.Result.Scene);
        Assert.Null(atPose.Result.Transform.Parent);
        AssertVector(new Vector3(0, 5, 0), atPoseUnder.Result!.Transform.Position);
        // A quarter turn about Y carries +Z to +X, so this Forward shows that the requested
        // rotation was applied.
        AssertVector(Vector3.UnitX, atPoseUnder.Result.Transform.Forward);

        // A parent gone before the copy is made fails the handle; no orphan is left behind.
        var doomed = new SceneObject("doomed", arena);
        var late = Engine.Assets.Assets.InstantiateAsync("shell", doomed.Transform);
        // Destroyed before the step, while the request is still waiting to make its copy.
        EngineObject.Destroy(doomed);
        host.Step();
        Assert.Equal(LoadStatus.Failed, late.Status);
        Assert.Equal("its parent was destroyed before the copy was made", late.Error);
        // The one Shell here is the earlier unparented copy; the other three hang under the rack.
        // A second Shell would be the orphan of the failed request.
        Assert.Equal(["Shell"], arena.RootObjects.Select(o => o.Name));
        Assert.Equal(["rack"], side.RootObjects.Select(o => o.Name));
    }

    /// <summary>
    /// Compares by distance because rotation and parent transforms leave small rounding errors in
    /// the floats.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
