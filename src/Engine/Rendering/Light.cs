using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A light: directional (along its object's forward direction) or point (from its object's position, fading to
/// nothing at <see cref="Range"/>). Surfaces are lit by every enabled light (up to
/// <see cref="MaximumLights"/>, the brightest first) plus <see cref="RenderSettings.AmbientColor"/>. Properties
/// are read when the frame is drawn; set them on the main thread in any lifecycle step.
/// </summary>
[ContentType]
public sealed class Light : Component, ISlotted
{
    /// <summary>The most lights that reach a frame; further ones are left out, the dimmest first.</summary>
    public const int MaximumLights = 8;

    private float intensity = 1f;
    private float range = 10f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 0 or more.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Distance in metres at which a point light has faded out.</summary>
    public float Range
    {
        get => range;
        set => range = float.IsFinite(value) && value > 0f ? value : 0.001f;
    }

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The direction the light travels (directional lights), in world space.</summary>
    internal Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => Loop.RenderWorld.Lights.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.Lights.Remove(this);
}
