/*
 * Checks how a renderer's material list becomes the colour and emission of a drawn mesh, and how
 * materials are shared, copied, reached by property name and read from scene content. A renderer's
 * own colour and emission belong to its first material, while materials appended after it add only
 * their emission. Drawn values are read from the last frame, so each change needs a host step
 * before it shows.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void TheFrameShowsTheFirstColourAndEachAppendedEmissionTimesItsStrength()
    {
        using var host = Engine.Tests.Fixtures.TestHost.Drawing(out var renderer);
        var body = new SceneObject("body").AddComponent<MeshRenderer>();
        body.Color = new Color(0.2f, 0.4f, 0.6f);
        body.Emission = new Color(0.1f, 0f, 0f);
        // The strength property names the float that scales this emission. The black colour must
        // not show, since only the first material's colour is drawn.
        var burn = new RenderMaterial { emission = new Color(1f, 0.5f, 0f), strengthProperty = "_BurnStrength", color = Color.Black };
        burn.SetFloat("_BurnStrength", 0.5f);
        // With no strength set, this emission counts in full.
        var ghost = new RenderMaterial { emission = new Color(0f, 0f, 0.2f) };
        body.Materials.Add(burn);
        body.Materials.Add(ghost);

        host.Step();
        var draw = renderer.LastFrame.Meshes[0];
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), draw.Color);
        // Red is 0.1 + 1 × 0.5 = 0.6, green 0.5 × 0.5 = 0.25, and blue is the ghost's 0.2 alone.
        Assert.Equal(0.6f, draw.Emission.R, 5);
        Assert.Equal(0.25f, draw.Emission.G, 5);
        Assert.Equal(0.2f, draw.Emission.B, 5);

        // The burn fading to strength 0 leaves the rest; a shared material changes every renderer that holds it.
        burn.SetFloat(RenderMaterial.PropertyToID("_BurnStrength"), 0f);
        var other = new SceneObject("other").AddComponent<MeshRenderer>();
        // The list holds the burn material itself and not a copy, so the colour set next is also
        // this renderer's colour.
        other.SharedMaterials = [burn];
        burn.color = Color.Green;
        host.Step();
        Assert.Equal(new Color(0.1f, 0f, 0.2f), renderer.LastFrame.Meshes[0].Emission);
        Assert.Equal(Color.Green, other.Color);
        // The copy has a colour of its own: turning it red leaves the source green.
        var copy = new RenderMaterial(burn) { color = Color.Red };
        Assert.Equal(Color.Green, burn.color);
        Assert.Equal(0f, copy.GetFloat("_BurnStrength"));
    }

    [Fact]
    public void NamedPropertiesMapTheTwoColoursAndKeepFloatsAndOtherColours()
    {
        var material = new RenderMaterial();
        Assert.True(material.HasProperty(RenderMaterial.ColorProperty));
        Assert.False(material.HasProperty("_EnchantPoint"));
        // These first two names lead to the colour and emission fields; any other name, like the
        // tint below, is kept under that name.
        material.SetColor(RenderMaterial.ColorProperty, Color.Blue);
        material.SetColor("_EmissionColor", Color.Red);
        material.SetColor("_Tint", Color.Cyan);
        material.SetFloat("_Progress", 0.3f);
        Assert.Equal(Color.Blue, material.color);
        Assert.Equal(Color.Red, material.emission);
        Assert.Equal(Color.Cyan, material.GetColor("_Tint"));
        Assert.Equal(0.3f, material.GetFloat("_Progress"));
        // A float that was never set reads as 0 instead of throwing.
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Equal(RenderMaterial.PropertyToID("_Progress"), RenderMaterial.PropertyToID("_Progress"));
        // Only the progress value is stored: colours do not land among the floats, and asking for
        // a missing one adds no entry.
        Assert.Single(material.floats);
    }

    [Fact]
    public void ContentWritesMaterialListsAndTheOldColourFieldStillSetsTheFirst()
    {
        // The first object uses the single colour field, the second a material list without a mesh
        // or a strength property, so defaults must fill those in.
        const string json = """
            { "objects": [
              { "name": "Plain", "components": [ { "$type": "MeshRenderer", "Mesh": "Sphere", "Color": [1, 0, 0] } ] },
              { "name": "Skinned", "scale": [2, 4, 2], "components": [ { "$type": "MeshRenderer", "Materials": [
                  { "color": [0, 1, 0] },
                  { "emission": [0, 0, 1], "floats": [ { "name": "_Strength", "value": 0.5 } ] } ] } ] } ] }
            """;
        using var host = Create(Scene("materials", json));
        Engine.Assets.Assets.LoadSceneAsync("materials");
        // The objects are looked up only after this step, which lets the requested load take
        // effect.
        host.Step();
        Assert.Empty(ContentLint.Check(Engine.Assets.Assets.Catalog, Engine.Assets.Assets.Types));

        var renderers = new List<MeshRenderer>();
        SceneObject.FindObjectsOfType(renderers);
        var plain = renderers.Single(r => r.SceneObject.Name == "Plain");
        var skinned = renderers.Single(r => r.SceneObject.Name == "Skinned");
        Assert.Equal(Color.Red, plain.Color);
        Assert.Single(plain.Materials);
        Assert.Equal(Color.Green, skinned.Color);
        // The content names no strength property, yet the float "_Strength" scales the blue from 1
        // to 0.5: it is the name used unless another is set.
        Assert.Equal(new Color(0f, 0f, 0.5f), skinned.Emission);
        // The default mesh is one unit in size, so the bounds equal the object's scale.
        Assert.Equal(new Vector3(2f, 4f, 2f), skinned.Bounds.Size);
    }
}
