using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Tints a renderer's material by health: each frame the colour property <see cref="shaderKey"/> becomes the damage
/// colour blended toward the healthy colour by <see cref="blendCurve"/> at the health share, times the held
/// intensity. The held intensity takes <see cref="intensity"/> whenever the blend is at least
/// <see cref="healthLow"/> and otherwise keeps its value (0 at first, or what <see cref="tweenOnUpdateCallBack"/>
/// set), so a badly hurt object glows only once it was healthy or a tween drives it. A maximum of 0 counts as a
/// share of 0. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class HealthToShaderUpdater : Component
{
    public HealthManager? healthManager { get; set; }

    public MeshRenderer? rendererToUpdate { get; set; }

    /// <summary>The material's colour property set each frame.</summary>
    public string shaderKey { get; set; } = RenderMaterial.EmissionProperty;

    public Color healthyColor { get; set; } = Color.White;

    public Color damageColor { get; set; } = Color.Red;

    /// <summary>From the health share (0 to 1) to the blend toward <see cref="healthyColor"/>.</summary>
    public AnimationCurve blendCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public float intensity { get; set; } = 10f;

    /// <summary>The blend from which the held intensity follows <see cref="intensity"/>.</summary>
    public float healthLow { get; set; } = 0.2f;

    [ContentIgnore]
    public Color heldColor { get; private set; }

    [ContentIgnore]
    public float heldIntensity { get; private set; }

    /// <summary>Sets the held intensity (an external tween or a bound event drives it).</summary>
    public void tweenOnUpdateCallBack(float value) => heldIntensity = value;

    protected override void Update()
    {
        if (healthManager is not { IsDestroyed: false } health || rendererToUpdate is not { IsDestroyed: false } renderer)
        {
            return;
        }

        float blend = blendCurve.Evaluate(BarFill.Of(health.CurHealth, health.MaxHealth));
        heldColor = Color.Lerp(damageColor, healthyColor, blend);
        if (blend >= healthLow)
        {
            heldIntensity = intensity;
        }

        var c = heldColor;
        renderer.Material.SetColor(shaderKey, new Color(c.R * heldIntensity, c.G * heldIntensity, c.B * heldIntensity, c.A * heldIntensity));
    }
}
