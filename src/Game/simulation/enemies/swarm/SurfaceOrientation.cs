namespace Quillfrost.Simulation;

/// <summary>What the surface rays found for a member in its last drive.</summary>
public struct SurfaceOrientation
{
    /// <summary>Walking speed of the last frame in which the member touched a surface (for the animation).</summary>
    public float moveSpeedForAnimation;

    /// <summary>A surface ray of this frame hit.</summary>
    public bool touchingSurface;
}
