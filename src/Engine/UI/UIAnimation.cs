using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// The appear and disappear animations of a piece of interface: the overlay widgets on its object and below it fade
/// in or out, their second colours too (a bar's background, a panel's border), over <see cref="Duration"/>
/// (unscaled time). Either animation may interrupt the other and goes on from where the fade stands. Main thread.
/// </summary>
[ContentType]
public sealed class UIAnimation : Component
{
    private readonly List<(OverlayWidget Widget, float Alpha, float SecondAlpha)> widgets = [];
    private float target;

    /// <summary>Seconds a full fade takes; 0 or less shows or hides at once.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Whether the interface starts hidden.</summary>
    public bool StartHidden { get; set; } = true;

    /// <summary>How visible it is now, from 0 (hidden) to 1.</summary>
    public float Visibility { get; private set; }

    /// <summary>Whether the last animation started was the appear one.</summary>
    public bool IsShown => target >= 1f;

    public void PlayAppear() => target = 1f;

    public void PlayDisappear() => target = 0f;

    protected override void Awake()
    {
        var found = new List<OverlayWidget>();
        SceneObject.GetComponentsInChildren(found, true);
        foreach (var widget in found)
        {
            widgets.Add((widget, widget.Color.A, widget.SecondColor.A));
        }

        Visibility = target = StartHidden ? 0f : 1f;
        ApplyAlpha();
    }

    protected override void Update()
    {
        if (Visibility == target)
        {
            return;
        }

        var step = Duration <= 0f ? 1f : Time.UnscaledDeltaTime / Duration;
        Visibility = Visibility < target ? MathF.Min(target, Visibility + step) : MathF.Max(target, Visibility - step);
        ApplyAlpha();
    }

    private void ApplyAlpha()
    {
        foreach (var (widget, alpha, secondAlpha) in widgets)
        {
            widget.Color = widget.Color.WithAlpha(alpha * Visibility);
            widget.SecondColor = widget.SecondColor.WithAlpha(secondAlpha * Visibility);
        }
    }
}
