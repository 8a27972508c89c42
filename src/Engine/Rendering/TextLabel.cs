using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A line of text anchored at a point of the world (its object's position plus <see cref="Offset"/>) and drawn
/// facing the screen in the built-in font, centred on that point, after each camera's 3D pass. Labels behind the
/// camera are not drawn. Properties are read when the frame is drawn; set them on the main thread.
/// </summary>
[ContentType]
public sealed class TextLabel : Component, ISlotted
{
    private int fontSize = 20;

    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of the text in pixels, at least 1.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(1, value);
    }

    /// <summary>World-space offset of the anchor from the object's position.</summary>
    public Vector3 Offset { get; set; }

    int ISlotted.Slot { get; set; } = -1;

    protected override void OnEnable() => Loop.RenderWorld.Labels.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.Labels.Remove(this);
}
