using Engine.Assets;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A soft round shadow on the ground under its object (a figure, a dynamic body): each frame one ray is cast
/// straight down from the object's position (colliders the ray starts inside, such as the object's own, are not
/// hit; triggers are ignored), or, when it hits nothing, <see cref="RenderSettings.GroundHeight"/> is taken, and a
/// darkened round spot is drawn there with the decals. It fades as the object rises towards
/// <see cref="FadeHeight"/> above the ground and is not drawn beyond it. The quality level decides which shadows
/// are drawn (see <see cref="QualitySettings"/>), and <see cref="RenderSettings.Shadows"/> set to
/// <see cref="ShadowQuality.Disable"/> draws none. Properties are read when the frame is drawn; main thread.
/// </summary>
[ContentType]
public sealed class BlobShadow : Component, ISlotted
{
    private float radius = 0.5f;
    private float strength = 0.5f;
    private float fadeHeight = 4f;

    /// <summary>Radius of the spot in metres when the object touches the ground.</summary>
    public float Radius
    {
        get => radius;
        set => radius = float.IsFinite(value) && value > 0f ? value : 0.5f;
    }

    /// <summary>How dark the middle of the spot is, from 0 (not at all) to 1 (black).</summary>
    public float Strength
    {
        get => strength;
        set => strength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    /// <summary>Height above the ground in metres at which the shadow has faded out.</summary>
    public float FadeHeight
    {
        get => fadeHeight;
        set => fadeHeight = float.IsFinite(value) && value > 0f ? value : 4f;
    }

    int ISlotted.Slot { get; set; } = -1;

    protected override void OnEnable() => Loop.RenderWorld.BlobShadows.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.BlobShadows.Remove(this);
}
