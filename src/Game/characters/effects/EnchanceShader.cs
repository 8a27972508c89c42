using Engine.Rendering;

namespace Quillfrost.Characters;

/// <summary>The property numbers of the enchant shader, taken once. Any thread.</summary>
public static class EnchanceShader
{
    public static readonly int EnchantPoint = RenderMaterial.PropertyToID("_EnchantPoint");

    public static readonly int DistanceOffsetScale = RenderMaterial.PropertyToID("_DistanceOffsetScale");

    public static readonly int OpacityBoost = RenderMaterial.PropertyToID("_OpacityBoost");
}
