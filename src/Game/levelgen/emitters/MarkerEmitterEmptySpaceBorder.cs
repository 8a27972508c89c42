using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// Builds an outer wall around the whole grid layout at <see cref="expendBy"/>: the rings of every classified cell's
/// grown bounds, without the parts inside another grown rectangle, are linked into outlines; each outline is walked
/// for its straight runs and corners with their headings, and marked with stacked wall panels (up to
/// <see cref="maxPanelSize"/> cells, <see cref="floors"/> storeys), corner pieces and single walls for the theme. A
/// point no outline reaches is marked "_err". Every marker also gets a "_debug" twin. Main thread.
/// </summary>
[ContentType]
public sealed partial class MarkerEmitterEmptySpaceBorder : DungeonMarkerEmitter
{
    // The most outlines one pass traces and the most points one outline walks.
    private const int MaxOutlines = 2001;
    private const int MaxOutlineNodes = 2000;

    public int expendBy { get; set; } = 3;

    public string markerName { get; set; } = string.Empty;

    /// <summary>Not read by the marker pass.</summary>
    public List<int> doorSizes { get; set; } = [];

    public int floors { get; set; } = 3;

    public int maxPanelSize { get; set; } = 2;

    public override void EmitMarkers(DungeonBuilder builder)
    {
        if (builder.Model is not GridModel { Config: { } config } layout)
        {
            return;
        }

        var nodes = Outline(layout);
        var size = config.GridCellSize;
        foreach (var node in nodes)
        {
            Emit(builder, node.owner, size);
        }
    }

    /// <summary>The linked and walked points of the layout's outline, in order.</summary>
    internal List<Node> Outline(GridModel layout)
    {
        var rectangles = new List<IntBounds>();
        var points = new List<BoundPoint>();
        var ring = new List<IntVector>();
        foreach (var cell in layout.Cells)
        {
            if (cell.CellType == GridCellType.Unknown)
            {
                continue;
            }

            var grown = cell.Bounds.ExpandGround(expendBy);
            rectangles.Add(grown);
            ring.Clear();
            GridRing.Append(grown, ring);
            foreach (var p in ring)
            {
                points.Add(new BoundPoint { source = grown, point = p });
            }
        }

        var nodes = new List<Node>();
        var kept = new HashSet<IntVector>();
        foreach (var point in points)
        {
            if (!InsideAny(rectangles, point.point) && kept.Add(point.point))
            {
                nodes.Add(new Node(point));
            }
        }

        var walk = new OutlineWalk(nodes);
        walk.Link();
        walk.TraceAll();
        return nodes;
    }

    private static bool InsideAny(List<IntBounds> rectangles, IntVector p)
    {
        foreach (var r in rectangles)
        {
            int right = r.X + r.Width;
            int front = r.Z + r.Length;
            if (r.X + 1 <= p.X && p.X <= right - 2 && r.Z + 1 <= p.Z && p.Z <= front - 2)
            {
                return true;
            }
        }

        return false;
    }

    private void Emit(DungeonBuilder builder, BoundPoint point, Vector3 size)
    {
        int s = Math.Min(point.freeSize, maxPanelSize);
        switch (point.mType)
        {
            case MarkerType.Wall:
                for (int k = 0; k < floors; k++)
                {
                    for (int l = 1; l <= s; l++)
                    {
                        Mark(builder, point, markerName + "_w_x" + Number(l) + "_" + Number(k), point.Angle, size);
                    }
                }

                break;
            case MarkerType.Corner:
                for (int k = 0; k < floors; k++)
                {
                    Mark(builder, point, markerName + "_c_" + Number(k), point.Angle, size);
                    Mark(builder, point, markerName + "_cw_a_" + Number(k), point.AfterAngle, size);
                    Mark(builder, point, markerName + "_cw_b_" + Number(k), point.BeforeAngle, size);
                }

                break;
            case MarkerType.SingleWall:
                for (int l = 1; l <= s; l++)
                {
                    Mark(builder, point, markerName + "_s_x" + Number(l), point.Angle, size);
                }

                break;
            default:
                Mark(builder, point, markerName + "_err", point.Angle, size);
                break;
        }

        Mark(builder, point, markerName + "_debug", point.Angle, size);
    }

    private static void Mark(DungeonBuilder builder, BoundPoint point, string name, float angle, Vector3 size)
    {
        var p = point.point;
        var position = new Vector3((p.X + 0.5f) * size.X, p.Y * size.Y, (p.Z + 0.5f) * size.Z);
        builder.EmitMarker(name, DungeonMarker.Turned(position, angle), p, -1);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
