/*
 * Checks three components on live scene objects: DRCTagSurfaceMap's lookup from tag to surface,
 * MeshFXDespawn's timed return to the pool, and MeshRestorer's reset of a mesh. Each test creates
 * an EffectsRig first. The two component tests add their component while the object is off, so
 * that its settings are in place before it becomes active.
 */
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>The small effect components: the tag-to-surface table, the delayed return of mesh effects and the mesh restorer.</summary>
[Collection(CoreStatics.Name)]
public sealed class SmallEffectComponentsTests
{
    /// <summary>
    /// "WoodenCrate" expects wood although the map also has an exact entry for it giving ice:
    /// "Wood" stands earlier and already matches. "ice" finds nothing because the prefix match
    /// respects case.
    /// </summary>
    public static TheoryData<string?, string?> Tags => new()
    {
        // tag, the surface found (by the name given to it below)
        { "IceWall_02", "ice" },
        { "Ice", "ice" },
        { "Wood", "wood" },
        { "WoodenCrate", "wood" },
        { "ice", null },
        { "Stone", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void TheTagMapAnswersTheSurfaceOfTheFirstEntryWhosePrefixBeginsTheTag(string? tag, string? surface)
    {
        using var rig = EffectsRig.Create();
        var ice = new SurfaceType();
        var wood = new SurfaceType();
        var map = new SceneObject("tags").AddComponent<DRCTagSurfaceMap>();
        map.DRCTagSurfaces = [new() { tag = "Ice", sur = ice }, new() { tag = "Wood", sur = wood }, new() { tag = "WoodenCrate", sur = ice }];

        var found = map.FindSurfaceByDrcTag(tag!);

        Assert.Same(surface switch { "ice" => ice, "wood" => wood, _ => null }, found);
    }

    [Fact]
    public void AMeshEffectGoesBackToItsPoolAfterItsDelayAndASecondLifeKeepsItsFullTime()
    {
        using var rig = EffectsRig.Create();
        var effect = ObjectPoolManager.Spawn(rig.Fire, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        effect.SetActive(false);
        effect.AddComponent<MeshFXDespawn>().DespawnDelay = 1f;
        effect.SetActive(true);

        // Switched off and on half-way: the first return is withdrawn and the second life has its whole second.
        rig.Step(30);
        // Steps are a sixtieth of a second. After 30 + 45 steps the first life's 60 are over, but
        // the second life has used only 45, so the effect must still be active; it then has 30
        // more steps to go back.
        effect.SetActive(false);
        effect.SetActive(true);
        rig.Step(45);
        Assert.True(effect.ActiveSelf);
        Assert.True(rig.Host.StepUntil(() => !effect.ActiveSelf, 30), "the effect did not go back");
        Assert.Equal(1, EffectsRig.Idle(rig.Fire));
    }

    [Fact]
    public void TheMeshRestorerPutsBackTheFirstMeshWhenItsObjectIsSwitchedOff()
    {
        using var rig = EffectsRig.Create();
        var obj = new SceneObject("shard");
        obj.SetActive(false);
        var filter = obj.AddComponent<MeshFilter>();
        var first = EditableMesh.FromPrimitive(PrimitiveMesh.Cube);
        filter.sharedMesh = first;
        obj.AddComponent<MeshRestorer>();
        obj.SetActive(true);

        filter.sharedMesh = EditableMesh.FromPrimitive(PrimitiveMesh.Sphere);
        obj.SetActive(false);

        // Compared by reference, so an equal copy of the cube would not pass.
        Assert.Same(first, filter.sharedMesh);
    }
}
