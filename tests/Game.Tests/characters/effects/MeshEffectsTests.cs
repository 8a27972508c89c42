using Engine.Messaging;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Mesh effects on a material marker: the fades of strength and visibility, held and inverse properties, the place of
/// the effect material kept per renderer, and the death skin with its restore. The target has two renderers, one with
/// one material and one with two, so the effect material sits at a different place on each.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class MeshEffectsTests
{
    private const string Visible = "_Visible";
    private const string Strength = "_Glow";
    private const string Held = "_Char";
    private const string Inverse = "_Dissolve";

    [Fact]
    public void VisibilityAndStrengthFadeOverFadeTimeAndHeldAndInversePropertiesFollowTheirRules()
    {
        using var rig = EffectsRig.Create();
        var (marker, one, two) = Target();
        var effect = Effect(out _);
        effect.UpdateMeshEffect(marker.SceneObject, noMeshEffect: false);

        // Each renderer drives its own copy, at its own place: after its one or two materials.
        Assert.Equal(2, one.Materials.Count);
        Assert.Equal(3, two.Materials.Count);
        Assert.Equal(1, effect.materialRunTimeData[0].IndexFor(one));
        Assert.Equal(2, effect.materialRunTimeData[0].IndexFor(two));

        // Visibility: full after FadeTime (1.5 s); strength 0 → 0.5 in half of it.
        effect.SetEffectStrength(0.5f);
        rig.Step(45);
        Assert.Equal(0.5f, effect.effectStrengthCurrent, 3);
        Assert.Equal(4f * 0.5f, Read(one, 1, Strength), 3);
        Assert.Equal(4f * 0.5f, Read(two, 2, Strength), 3);
        rig.Step(46);
        Assert.Equal(1f, effect.alpha);
        foreach (var (renderer, index) in new[] { (one, 1), (two, 2) })
        {
            Assert.Equal(0.8f, Read(renderer, index, Visible), 3);
            Assert.Equal(0.6f, Read(renderer, index, Held), 3);
            Assert.Equal(0.2f, Read(renderer, index, Inverse), 3);
        }

        // Fading out: gone 1.5 s after the stop; the held property keeps its value, the inverse one reads 1 at 0.
        effect.RequestStop();
        rig.Step(91);
        Assert.Equal(0f, effect.alpha);
        foreach (var (renderer, index) in new[] { (one, 1), (two, 2) })
        {
            Assert.Equal(0f, Read(renderer, index, Visible), 3);
            Assert.Equal(0.6f, Read(renderer, index, Held), 3);
            Assert.Equal(1f, Read(renderer, index, Inverse), 3);
        }
    }

    [Fact]
    public void TheEffectGoesWhenItsMarkerGoesOrTheSceneEnds()
    {
        using var rig = EffectsRig.Create();
        var (marker, _, _) = Target();
        var effect = Effect(out var removed);
        effect.UpdateMeshEffect(marker.SceneObject, noMeshEffect: true);
        rig.Step();
        Assert.True(effect.SceneObject.ActiveInHierarchy);

        // The marker goes (its object is torn down): the effect removes itself.
        EngineObject.Destroy(marker);
        rig.Step(2);
        Assert.Single(removed);

        var (other, _, _) = Target();
        var second = Effect(out var removedSecond);
        second.UpdateMeshEffect(other.SceneObject, noMeshEffect: true);
        MessageBus.Send(Quillfrost.Core.GameManager.SceneEndMessage);
        Assert.Single(removedSecond);
    }

    [Fact]
    public void ASecondDeathSkinReusesTheCachedArraysAndRestoreBringsBackTheFirstMaterialsAndLayers()
    {
        using var rig = EffectsRig.Create();
        var (marker, one, two) = Target();
        var originalOne = one.SharedMaterials;
        var originalTwo = two.SharedMaterials;
        var dead = new RenderMaterial { name = "dead" };

        marker.ApplyMaterial_RPC(dead, 22);
        Assert.Equal([dead], one.SharedMaterials);
        Assert.Equal([dead, dead], two.SharedMaterials);
        Assert.Equal(22, two.SceneObject.Layer);
        Assert.False(marker.isOriginal);
        Assert.Equal(2, marker.CachedSkinArrays);

        marker.RestoreOriginalSkin_RPC();
        Assert.Equal(originalOne, one.SharedMaterials);
        Assert.Equal(originalTwo, two.SharedMaterials);
        Assert.Equal(0, one.SceneObject.Layer);
        Assert.Equal(3, two.SceneObject.Layer);
        Assert.True(marker.isOriginal);

        // The second death skin makes no new arrays; restore brings back the first materials again.
        marker.ApplyMaterial_RPC(dead, 22);
        Assert.Equal([dead, dead], two.SharedMaterials);
        Assert.Equal(2, marker.CachedSkinArrays);
        marker.RestoreOriginalSkin_RPC();
        Assert.Equal(originalOne, one.SharedMaterials);
        Assert.Equal(originalTwo, two.SharedMaterials);
        Assert.Equal(3, two.SceneObject.Layer);
    }

    /// <summary>A marker over two renderers: one material on the first, two on the second (on layer 3).</summary>
    private static (MaterialReplaceMarker Marker, MeshRenderer One, MeshRenderer Two) Target()
    {
        var root = new SceneObject("target");
        root.SetActive(false);
        var one = root.AddComponent<MeshRenderer>();
        one.SharedMaterials = [new RenderMaterial { name = "skin" }];
        var child = new SceneObject("armour") { Layer = 3 };
        child.Transform.SetParent(root.Transform, false);
        var two = child.AddComponent<MeshRenderer>();
        two.SharedMaterials = [new RenderMaterial { name = "plate" }, new RenderMaterial { name = "trim" }];
        var marker = root.AddComponent<MaterialReplaceMarker>();
        root.SetActive(true);
        return (marker, one, two);
    }

    /// <summary>
    /// An effect of FadeTime 1.5 with one material whose properties start at: visibility 0.8, strength 4, a held
    /// visibility 0.6, an inverse visibility 0.2.
    /// </summary>
    private static MeshFxController Effect(out List<MeshFxController> removed)
    {
        var material = new RenderMaterial { name = "fire" };
        material.SetFloat(Visible, 0.8f);
        material.SetFloat(Strength, 4f);
        material.SetFloat(Held, 0.6f);
        material.SetFloat(Inverse, 0.2f);
        var setting = new MeshMaterialEffectSetting
        {
            mat = material,
            fadeFloatProperties =
            [
                new ControlShaderPropertySetting { propertyName = Visible },
                new ControlShaderPropertySetting { propertyName = Strength, matchEffectStrength = true },
                new ControlShaderPropertySetting { propertyName = Held, dontRevert = true },
                new ControlShaderPropertySetting { propertyName = Inverse, inverse = true },
            ],
        };
        var obj = new SceneObject("effect");
        obj.SetActive(false);
        var effect = obj.AddComponent<MeshFxController>();
        effect.FadeTime = 1.5f;
        effect.materialList = [setting];
        obj.SetActive(true);
        var list = new List<MeshFxController>();
        effect.onRemove += list.Add;
        removed = list;
        return effect;
    }

    private static float Read(MeshRenderer renderer, int index, string property) => renderer.Materials[index].GetFloat(property);
}
