using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Characters;

/// <summary>
/// A bar drawn in the world, made of a pair of flat quads: a background on this object and <see cref="fill"/>, a
/// child scaled along its x axis to the filled share and kept flush with the background's left edge. Its
/// <see cref="maxValue"/> and <see cref="value"/> are a slider's. When a <see cref="UIAnimation"/> is on the same
/// object, the bar's renderers are drawn only while that animation is visible. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class WorldBar : Component
{
    private readonly List<MeshRenderer> renderers = [];
    private UIAnimation? appearAnimation;
    private float fullWidth = 1f;
    private float maximum = 1f;
    private float current = 1f;

    /// <summary>The quad that shows the filled share; its local x scale at creation is the full width.</summary>
    public Transform? fill { get; set; }

    [ContentIgnore]
    public float maxValue
    {
        get => maximum;
        set
        {
            maximum = value;
            Apply();
        }
    }

    [ContentIgnore]
    public float value
    {
        get => current;
        set
        {
            current = value;
            Apply();
        }
    }

    /// <summary>The filled share now, 0 to 1 (empty for a maximum of 0 or less).</summary>
    public float Fraction => BarFill.Of(current, maximum);

    protected override void Awake()
    {
        appearAnimation = GetComponent<UIAnimation>();
        SceneObject.GetComponentsInChildren(renderers, true);
        if (fill is not null)
        {
            fullWidth = fill.LocalScale.X;
        }

        Apply();
    }

    protected override void LateUpdate()
    {
        if (appearAnimation is null)
        {
            return;
        }

        bool shown = appearAnimation.Visibility > 0f;
        foreach (var renderer in renderers)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.Enabled = shown;
            }
        }
    }

    private void Apply()
    {
        if (fill is null || fill.IsDestroyed)
        {
            return;
        }

        float width = fullWidth * Fraction;
        var scale = fill.LocalScale;
        var position = fill.LocalPosition;
        fill.LocalScale = new Vector3(width, scale.Y, scale.Z);
        fill.LocalPosition = new Vector3((width - fullWidth) * 0.5f, position.Y, position.Z);
    }
}
