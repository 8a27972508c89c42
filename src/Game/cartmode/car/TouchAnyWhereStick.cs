using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;

namespace Quillfrost.Cartmode;

/// <summary>
/// The on-screen stick that is placed wherever the finger lands in its area (the widget of its parent object): the
/// press moves the stick's face (its own widget, anchored at the bottom centre of the area) under the finger, a drag
/// moves it up to <see cref="movementRange"/> pixels from there and sends the offset ÷ the range (each component −1 to
/// 1, up positive) to its control, and the release puts it back where it started and sends exactly (0, 0). Main thread.
/// </summary>
[ContentType]
public sealed class TouchAnyWhereStick : OnScreenControl, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The anchored position at start, where a release puts the stick back.</summary>
    public Vector3 restoreOriginalStartPos;

    public float m_MovementRange = 50f;

    public string m_ControlPath = PlayerCartInput.StickControlPath;

    /// <summary>Where the stick sits while held (the press's place), or where it started.</summary>
    public Vector3 m_StartPos;

    /// <summary>The press, as a local point of the area.</summary>
    public Vector2 m_PointerDownPos;

    /// <summary>How far (pixels) the stick moves from where it was pressed.</summary>
    public float movementRange
    {
        get => m_MovementRange;
        set => m_MovementRange = value;
    }

    protected override string controlPathInternal
    {
        get => m_ControlPath;
        set => m_ControlPath = value;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var area = ParentRect();
        ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out m_PointerDownPos);

        // Local points count from the area's centre, so its bottom edge is at minus half its height.
        var placed = new Vector2(m_PointerDownPos.X, m_PointerDownPos.Y + (area.Height * 0.5f));
        anchoredPosition = placed;
        m_StartPos = new Vector3(placed, 0f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ScreenPointToLocalPointInRectangle(ParentRect(), eventData.position, eventData.pressEventCamera, out var position);
        var delta = position - m_PointerDownPos;
        var range = movementRange;
        if (delta.Length() > range)
        {
            delta = range > 0f ? Vector2.Normalize(delta) * range : Vector2.Zero;
        }

        anchoredPosition = new Vector2(m_StartPos.X, m_StartPos.Y) + delta;
        SendValueToControl(range > 0f ? delta / range : Vector2.Zero);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_StartPos = restoreOriginalStartPos;
        anchoredPosition = new Vector2(m_StartPos.X, m_StartPos.Y);
        SendValueToControl(Vector2.Zero);
    }

    protected override void Start()
    {
        var at = anchoredPosition;
        m_StartPos = new Vector3(at, 0f);
        restoreOriginalStartPos = m_StartPos;
    }

    private OverlayRect ParentRect() =>
        Transform.Parent?.SceneObject.GetComponent<OverlayWidget>() is { } area
            ? area.GetRect(Screen.Width, Screen.Height)
            : new OverlayRect(0f, 0f, Screen.Width, Screen.Height);
}
