/*
 * Checks the emission colour that HealthToShaderUpdater paints from a component's health. Each
 * test sets the health, steps one frame so that the tint updates, and reads the colour back from
 * the renderer's material. The colour is the blend from Hurt to Healthy by health over maximum,
 * multiplied by an intensity that is also stored in alpha.
 */
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>The health tint: the blended colour, the held intensity that waits for a healthy blend, and a maximum of 0.</summary>
[Collection(CoreStatics.Name)]
public sealed class HealthTintTests
{
    private static readonly Color Hurt = new(1f, 0f, 0f);
    private static readonly Color Healthy = new(0f, 1f, 0f);

    [Fact]
    public void ATintBelowHealthLowFromTheFirstFrameIsBlackUntilTheBlendReachesItThenKeepsItsIntensityOrTheTweensOne()
    {
        using var core = CoreHost.Create();
        var (health, renderer, tint) = Tinted(100);
        health.CurHealth = 10;
        core.Step();
        // 10 of 100 is a blend of 0.1, below healthLow, and no intensity is held yet.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Emission(renderer));

        health.CurHealth = 50;
        core.Step();
        // A blend of 0.5 gives (0.5, 0.5, 0), times the intensity of 10.
        AssertColour(new Color(5f, 5f, 0f, 10f), Emission(renderer));

        // Hurt again the glow keeps its intensity; a tween's value replaces it.
        health.CurHealth = 10;
        core.Step();
        AssertColour(new Color(9f, 1f, 0f, 10f), Emission(renderer));
        tint.tweenOnUpdateCallBack(2f);
        core.Step();
        AssertColour(new Color(1.8f, 0.2f, 0f, 2f), Emission(renderer));
    }

    [Fact]
    public void AMaximumOfZeroCountsAsNoHealthAndNeverPaintsNaN()
    {
        using var core = CoreHost.Create();
        var (_, renderer, tint) = Tinted(0);
        // Lets a blend of 0 count as healthy enough to glow; otherwise the result would be black
        // and hide a wrong blend.
        tint.healthLow = 0f;
        core.Step();
        AssertColour(new Color(10f, 0f, 0f, 10f), Emission(renderer));
    }

    private static (HealthManager Health, MeshRenderer Renderer, HealthToShaderUpdater Tint) Tinted(int maximum)
    {
        var obj = new SceneObject("tinted");
        obj.SetActive(false);
        var health = obj.AddComponent<HealthManager>();
        health.genericHealth = maximum;
        var renderer = obj.AddComponent<MeshRenderer>();
        var tint = obj.AddComponent<HealthToShaderUpdater>();
        tint.healthManager = health;
        tint.rendererToUpdate = renderer;
        tint.damageColor = Hurt;
        tint.healthyColor = Healthy;
        obj.SetActive(true);
        return (health, renderer, tint);
    }

    private static Color Emission(MeshRenderer renderer) => renderer.Material.GetColor(RenderMaterial.EmissionProperty);

    private static void AssertColour(Color expected, Color actual)
    {
        // Compares to four decimals, as the blend and the multiplication leave small float errors.
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
