using System.Numerics;
using Engine.Runtime;

namespace Engine.Rendering.Overlay;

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

    /// <summary>
    /// The widget's second colour where its kind has one (a panel's border, a bar's background), so a fade can dim
    /// the whole widget; none answers transparent and ignores writes.
    /// </summary>
    internal virtual Color SecondColor
    {
        get => default;
        set { }
    }

    public int SortOrder { get; set; }

    /// <summary>
    /// When set, <see cref="Anchor"/> and <see cref="Position"/> place the widget inside the rectangle of the nearest
    /// widget on a parent object (a list's entries inside the list), not the screen; without such a parent the screen
    /// is the container.
    /// </summary>
    public bool InParent { get; set; }

    int ISlotted.Slot { get; set; } = -1;

    internal int Sequence { get; private set; }

    /// <summary>Where the widget lies on a screen of the given size (inside its parent widget when <see cref="InParent"/>); main thread.</summary>
    public OverlayRect GetRect(int screenWidth, int screenHeight) => OverlayRect.Place(Anchor, Position, Size, GetContainer(screenWidth, screenHeight));

    /// <summary>The rectangle the widget is placed in: its parent widget's, or the screen. Main thread.</summary>
    public OverlayRect GetContainer(int screenWidth, int screenHeight)
    {
        if (InParent && FindParentWidget() is { } parent)
        {
            return parent.GetRect(screenWidth, screenHeight);
        }

        return new OverlayRect(0f, 0f, screenWidth, screenHeight);
    }

    private OverlayWidget? FindParentWidget()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<OverlayWidget>() is { } widget)
            {
                return widget;
            }
        }

        return null;
    }

    protected override void OnEnable()
    {
        var world = Loop.RenderWorld;
        Sequence = world.NextSequence();
        world.Widgets.Add(this);
    }

    protected override void OnDisable() => Loop.RenderWorld.Widgets.Remove(this);
}
