using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Effects;

/// <summary>
/// A line through points (in world space, or the object's local space), drawn as a ribbon that faces the camera,
/// <see cref="width"/> × <see cref="widthMultiplier"/> wide, in its material's colour. The material's float
/// "_Progress" (0 to 1, 1 while unset) is how much of the line shows, measured along it from its first point.
/// Drawn through the batched geometry of the renderer. Main thread.
/// </summary>
[ContentType]
public sealed class LineRenderer : Component, IGeometrySource
{
    public const string ProgressProperty = "_Progress";

    private static readonly int ProgressId = RenderMaterial.PropertyToID(ProgressProperty);

    private List<Vector3> points = [];

    /// <summary>The points; setting replaces them.</summary>
    public List<Vector3> positions
    {
        get => points;
        set => points = value ?? [];
    }

    /// <summary>The number of points; setting it adds points at the origin or drops the last ones.</summary>
    [ContentIgnore]
    public int positionCount
    {
        get => points.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < points.Count)
            {
                points.RemoveRange(value, points.Count - value);
            }

            while (points.Count < value)
            {
                points.Add(Vector3.Zero);
            }
        }
    }

    /// <summary>Whether the points are world positions; otherwise they are in the object's local space.</summary>
    public bool useWorldSpace { get; set; } = true;

    /// <summary>The ribbon's width in metres before the multiplier.</summary>
    public float width { get; set; } = 0.1f;

    /// <summary>Factor on the width (an effect's curve drives it).</summary>
    public float widthMultiplier { get; set; } = 1f;

    /// <summary>The material: its colour is the line's, its "_Progress" how much shows.</summary>
    public RenderMaterial material { get; set; } = new();

    int ISlotted.Slot { get; set; } = -1;

    public Vector3 GetPosition(int index) => points[index];

    public void SetPosition(int index, Vector3 position) => points[index] = position;

    /// <summary>Replaces the points with the span's.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> span)
    {
        points.Clear();
        foreach (var p in span)
        {
            points.Add(p);
        }
    }

    void IGeometrySource.AppendGeometry(RenderFrame frame)
    {
        var count = points.Count;
        var drawnWidth = width * widthMultiplier;
        var colour = material.color;
        var progress = material.HasProperty(ProgressId) ? Math.Clamp(material.GetFloat(ProgressId), 0f, 1f) : 1f;
        if (count < 2 || !(drawnWidth > 0f) || !(colour.A > 0f) || !(progress > 0f))
        {
            return;
        }

        var matrix = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var total = 0f;
        for (var i = 1; i < count; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }

        var shown = total * progress;
        var first = frame.LinePoints.Count;
        frame.LinePoints.Add() = Vector3.Transform(points[0], matrix);
        var walked = 0f;
        for (var i = 1; i < count && walked < shown; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var length = Vector3.Distance(a, b);
            var end = walked + length > shown && length > 0f ? Vector3.Lerp(a, b, (shown - walked) / length) : b;
            frame.LinePoints.Add() = Vector3.Transform(end, matrix);
            walked += length;
        }

        ref var line = ref frame.Lines.Add();
        line.FirstPoint = first;
        line.PointCount = frame.LinePoints.Count - first;
        line.Width = drawnWidth;
        line.Color = colour;
        line.LayerBit = 1 << SceneObject.Layer;
    }

    protected override void OnEnable() => Loop.RenderWorld.GeometrySources.Add(this);

    protected override void OnDisable() => Loop.RenderWorld.GeometrySources.Remove(this);
}
