using System.Numerics;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// One pointer event delivered to an on-screen control: where the pointer is and was pressed, in window pixels from
/// the top-left corner (y grows downwards), its movement since the last event, and the camera of the press (none for
/// the overlay, which is drawn over every camera). Made once per loop and filled for each event; read it inside the
/// handler. Main thread.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's id (the touch stand-in's finger: 0).</summary>
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public Vector2 delta { get; internal set; }

    /// <summary>The camera the press went through; none for overlay controls.</summary>
    public Camera? pressEventCamera { get; internal set; }
}
