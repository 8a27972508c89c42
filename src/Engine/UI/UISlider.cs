using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A bar whose value, 0 to 1, a drag sets: the <see cref="OverlayProgressBar"/> on its object is drawn filled to
/// the value and is the area a press lands on; the value follows the pointer across the bar while the press is held
/// (beyond its ends it stays at 0 or 1). Setting <see cref="Value"/> raises <see cref="onValueChanged"/> when the
/// value changes, as a drag does; <see cref="SetValueWithoutNotify"/> does not. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(OverlayProgressBar))]
public sealed class UISlider : UISelectable
{
    private OverlayProgressBar? bar;
    private float value;

    /// <summary>The value, 0 to 1 (kept in that range; a value that is not a number reads 0).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Raised with the new value when it changes by a drag or through <see cref="Value"/>.</summary>
    [ContentIgnore]
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>The calls the scene authors for a change, each given the new value (after the listeners).</summary>
    public SceneEvent onValueChangedCalls { get; set; } = new();

    /// <summary>Whether a press that landed on the bar is held now.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The bar drawn and pressed.</summary>
    public OverlayProgressBar Bar => bar ??= SceneObject.GetComponent<OverlayProgressBar>() ?? SceneObject.AddComponent<OverlayProgressBar>();

    public override OverlayWidget Face => Bar;

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>The value a pointer at the point (window pixels) stands for: its place across the bar.</summary>
    public float ValueAt(Vector2 point)
    {
        var rect = Bar.GetRect(Screen.Width, Screen.Height);
        return rect.Width > 0f ? Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f) : 0f;
    }

    protected override void Awake() => Bar.Value = value;

    private protected override void OnPointerDown(Vector2 point)
    {
        IsDragging = true;
        Value = ValueAt(point);
    }

    private protected override void OnPointerDrag(Vector2 point) => Value = ValueAt(point);

    private protected override void OnPointerUp(Vector2 point) => IsDragging = false;

    private void Set(float newValue, bool notify)
    {
        var clamped = float.IsFinite(newValue) ? Math.Clamp(newValue, 0f, 1f) : 0f;
        if (clamped == value)
        {
            return;
        }

        value = clamped;
        Bar.Value = clamped;
        if (notify)
        {
            onValueChanged.Invoke(clamped);
            if (onValueChangedCalls.Calls.Count > 0)
            {
                onValueChangedCalls.Invoke(clamped);
            }
        }
    }
}
