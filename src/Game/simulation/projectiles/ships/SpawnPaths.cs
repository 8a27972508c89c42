using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>One path a spawned prop may follow: a template whose root carries the spline, and the way along it.</summary>
public sealed class SpawnPath
{
    /// <summary>The path template; its root object carries the spline.</summary>
    public Template? curvePath;

    /// <summary>Forward (0) or backward (1) along the spline.</summary>
    public SplineDirection moveDirection;
}

/// <summary>
/// The paths that props spawned by this prop may follow (one is picked at random for each spawn). When it starts it
/// sets up an object pool for each path template, so path instances are reused; the pool may grow beyond its
/// preallocated instances, and its instances go with the active scene. Main thread.
/// </summary>
[ContentType]
public sealed class SpawnPaths : Component
{
    public List<SpawnPath> curvePaths = [];

    /// <inheritdoc />
    protected override void Start()
    {
        foreach (var path in curvePaths)
        {
            if (path.curvePath is { } template)
            {
                ObjectPoolManager.SetupPoolSetting(template, onlyUsePreallocated: false, destoryWithActiveScene: true);
            }
        }
    }
}
