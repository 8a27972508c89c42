using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Keeps an overlay panel (the ammunition panel, the wrist watch) by a hand in the view: after all updates the
/// panel's position is the screen point of the rig's hand (<see cref="Input.Rig"/>) seen by the main camera, plus
/// <see cref="offset"/> pixels. A hand behind the camera leaves the panel where it was. The panel's widgets placed
/// in it (<see cref="OverlayWidget.InParent"/>) move with it. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class HandAnchoredPanel : Component
{
    /// <summary>The panel moved; the widget on this object when not authored.</summary>
    public OverlayWidget? panel;

    /// <summary>The left hand (the watch) rather than the right (a held weapon's panel).</summary>
    public bool leftHand;

    /// <summary>Pixels from the hand's screen point to the panel's corner.</summary>
    public Vector2 offset = new(24, -40);

    protected override void Awake() => panel ??= GetComponent<OverlayWidget>();

    protected override void LateUpdate()
    {
        if (panel is null || Camera.Main is not { } camera)
        {
            return;
        }

        var point = camera.WorldToScreenPoint(Input.Rig.Hand(leftHand).Position);
        if (point.Z > 0 && float.IsFinite(point.X) && float.IsFinite(point.Y))
        {
            panel.Position = new Vector2(point.X, point.Y) + offset;
        }
    }
}
