using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// Base of the controls drawn on the screen that act as an input device: a control writes a 2-vector to the named
/// control at its <see cref="controlPathInternal"/>, which actions bind to (<see cref="VectorBinding.ForControl"/>) and
/// read from the next poll; disabling it writes zero. The control sits on an object with an overlay widget (its face),
/// placed inside the widget of its parent object (its area): the pointer (the touch stand-in's finger) pressed in the
/// area is delivered to the control's pointer handlers (<see cref="IPointerDownHandler"/>, <see cref="IDragHandler"/>,
/// <see cref="IPointerUpHandler"/>) until it goes up, once a frame after input is polled and before the updates; the
/// topmost area (highest sort order, then the last enabled) takes the press. Main thread.
/// </summary>
public abstract class OnScreenControl : Component
{
    /// <summary>The named control the values go to.</summary>
    protected abstract string controlPathInternal { get; set; }

    /// <summary>The named control the values go to.</summary>
    public string controlPath
    {
        get => controlPathInternal;
        set => controlPathInternal = value;
    }

    /// <summary>
    /// Where the face sits in its area, in pixels from its anchor's point with y growing upwards (the face widget's
    /// position, its y turned); zero without a face.
    /// </summary>
    public Vector2 anchoredPosition
    {
        get => GetComponent<OverlayWidget>() is { } face ? new Vector2(face.Position.X, -face.Position.Y) : Vector2.Zero;
        set
        {
            if (GetComponent<OverlayWidget>() is { } face)
            {
                face.Position = new Vector2(value.X, -value.Y);
            }
        }
    }

    /// <summary>The rectangle of the area the control takes the pointer in (its parent's widget, else its own face), or none.</summary>
    public OverlayRect? GetPointerArea()
    {
        var widget = Transform.Parent?.SceneObject.GetComponent<OverlayWidget>() ?? GetComponent<OverlayWidget>();
        return widget is { IsActiveAndEnabled: true } ? widget.GetRect(Screen.Width, Screen.Height) : null;
    }

    /// <summary>The sort order of the area, for the topmost press.</summary>
    internal int AreaSortOrder => (Transform.Parent?.SceneObject.GetComponent<OverlayWidget>() ?? GetComponent<OverlayWidget>())?.SortOrder ?? 0;

    /// <summary>
    /// A screen point in window pixels as a local point of a rectangle: from its centre, y growing upwards. The camera
    /// is that of the press (none for the overlay, which needs none). Always true for the overlay.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(OverlayRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        _ = camera;
        localPoint = new Vector2(screenPoint.X - (rect.X + (rect.Width * 0.5f)), (rect.Y + (rect.Height * 0.5f)) - screenPoint.Y);
        return true;
    }

    /// <summary>Writes the value to the control (see the type's summary).</summary>
    protected void SendValueToControl(Vector2 value)
    {
        if (!string.IsNullOrEmpty(controlPathInternal))
        {
            Input.System.WriteControl(controlPathInternal, value);
        }
    }

    /// <summary>Writes zero to the control.</summary>
    protected void SentDefaultValueToControl() => SendValueToControl(Vector2.Zero);

    protected override void OnEnable() => OnScreenControls.For(Loop).Add(this);

    protected override void OnDisable()
    {
        OnScreenControls.For(Loop).Remove(this);
        SentDefaultValueToControl();
    }
}
