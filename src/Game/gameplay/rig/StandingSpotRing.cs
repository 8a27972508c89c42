using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The standing-spot indicator as it is drawn: a ring of flat quads on the floor around the spot, shown while its
/// animated element (<see cref="PlayerStandingSpots.manager"/>) is visible. The quads take this object's layer, so a
/// blacked-out camera that still draws that layer shows the player the way back. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(UIAnimation))]
public sealed class StandingSpotRing : Component
{
    /// <summary>Quads in the ring.</summary>
    public int quads = 16;

    /// <summary>The ring's radius in metres.</summary>
    public float radius = 0.45f;

    public Color color = new(0.3f, 0.9f, 1f);

    private readonly List<SceneObject> parts = [];
    private UIAnimation? animation;
    private bool shown = true;

    protected override void Awake()
    {
        animation = GetComponent<UIAnimation>();
        var count = Math.Clamp(quads, 3, 64);
        var length = 2f * MathF.PI * radius / count * 0.6f;
        for (var i = 0; i < count; i++)
        {
            var angle = i * (2f * MathF.PI / count);
            var quad = new SceneObject("Ring Quad", SceneObject.Scene) { Layer = SceneObject.Layer };
            quad.Transform.SetParent(Transform, keepWorldPose: false);
            quad.Transform.LocalPosition = new Vector3(radius * MathF.Sin(angle), 0.01f, radius * MathF.Cos(angle));
            quad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + (MathF.PI / 2f));
            // A flat box is a quad of twelve triangles (the plane primitive is ten metres of many cells).
            quad.Transform.LocalScale = new Vector3(0.05f, 0.004f, length);
            var renderer = quad.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Cube;
            renderer.Color = color;
            parts.Add(quad);
        }
    }

    protected override void LateUpdate()
    {
        var visible = animation is { Visibility: > 0f };
        if (visible == shown)
        {
            return;
        }

        shown = visible;
        foreach (var part in parts)
        {
            part.SetActive(visible);
        }
    }
}
