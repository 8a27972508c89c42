using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D element drawn over the 3D view after every camera: placed by <see cref="Anchor"/>, <see cref="Position"/>
/// and <see cref="Size"/> in pixels, drawn in <see cref="SortOrder"/> (lowest first; ties in the order of
/// enabling). The kinds are <see cref="OverlayText"/>, <see cref="OverlayPanel"/>,
/// <see cref="OverlayProgressBar"/> and <see cref="OverlayImage"/>. Properties are read when the frame is drawn;
/// set them on the main thread in any lifecycle step.
/// </summary>
public abstract class OverlayWidget : Component, ISlotted
{
    private protected OverlayWidget()
    {
    }

    public OverlayAnchor Anchor { get; set; } = OverlayAnchor.TopLeft;

    /// <summary>Offset in pixels from the anchor's point of the screen (y grows downwards).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size { get; set; } = new(100f, 20f);

    /// <summary>The widget's main colour (text, fill, bar or tint).</summary>
    public Color Color { get; set; } = Color.White;

    public int SortOrder { get; set; }

    int ISlotted.Slot { get; set; } = -1;

    internal int Sequence { get; private set; }

    /// <summary>Where the widget lies on a screen of the given size; main thread.</summary>
    public OverlayRect GetRect(int screenWidth, int screenHeight) => OverlayRect.Place(Anchor, Position, Size, screenWidth, screenHeight);

    protected override void OnEnable()
    {
        var world = Loop.RenderWorld;
        Sequence = world.NextSequence();
        world.Widgets.Add(this);
    }

    protected override void OnDisable() => Loop.RenderWorld.Widgets.Remove(this);
}
