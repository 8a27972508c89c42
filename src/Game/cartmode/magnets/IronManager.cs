using System.Numerics;
using Engine.Assets;
using Engine.Random;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// An editing aid that lays out iron filings on a grid in the spawn point's plane, leaving an inner rectangle empty,
/// and answers random points in the box shell between the two sizes. It has no effect at run time: a tool calls
/// <see cref="SpawnIronFilings"/> (the "spawn filings" button). Main thread.
/// </summary>
[ContentType]
public sealed class IronManager : Component
{
    public Transform? SpawnPoint;

    public Vector3 MinSize;

    public Vector3 Size;

    public int TargetCount;

    /// <summary>The button: ticked, the filings are spawned and it clears itself.</summary>
    public bool SpawnFilings;

    public Template? IronFiling;

    public Color SizeColor = new(0f, 0f, 1f, 0.15f);

    public Color MinSizeColor = new(0f, 0f, 1f, 0.25f);

    /// <summary>
    /// The grid's points in world space: n = ⌊√<see cref="TargetCount"/>⌋ a side across <see cref="Size"/>, centred on
    /// the spawn point, less those inside the inner rectangle of <see cref="MinSize"/>.
    /// </summary>
    public void GetFilingPoints(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Clear();
        if (SpawnPoint is null)
        {
            return;
        }

        var n = (int)MathF.Sqrt(Math.Max(TargetCount, 0));
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var x = (Size.X / n * i) - (Size.X / 2f);
                var y = (Size.Y / n * j) - (Size.Y / 2f);
                if (Math.Abs(x) < MinSize.X / 2f && Math.Abs(y) < MinSize.Y / 2f)
                {
                    continue;
                }

                points.Add(SpawnPoint.TransformPoint(new Vector3(x, y, 0f)));
            }
        }
    }

    /// <summary>Clears the button and, with a spawn point, makes "Iron Filings" under this object with a filing at each grid point.</summary>
    public void SpawnIronFilings()
    {
        SpawnFilings = false;
        if (SpawnPoint is null || IronFiling is null)
        {
            return;
        }

        var points = new List<Vector3>();
        GetFilingPoints(points);
        var group = new SceneObject("Iron Filings");
        group.Transform.SetParent(Transform, false);
        foreach (var point in points)
        {
            IronFiling.Instantiate(point, Quaternion.Identity, group.Transform);
        }
    }

    /// <summary>A random point in the box shell between half of <see cref="MinSize"/> and half of <see cref="Size"/> on each axis, with a random sign, in world space.</summary>
    public Vector3 GetTargetPoint()
    {
        var local = new Vector3(Shell(MinSize.X, Size.X), Shell(MinSize.Y, Size.Y), Shell(MinSize.Z, Size.Z));
        return SpawnPoint?.TransformPoint(local) ?? local;
    }

    private static float Shell(float min, float max) => EngineRandom.Range(min / 2f, max / 2f) * (EngineRandom.Value < 0.5f ? -1f : 1f);
}
