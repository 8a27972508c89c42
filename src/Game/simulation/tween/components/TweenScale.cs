using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>A scale tween: the entity's non-uniform scale runs from <see cref="From"/> to <see cref="To"/>.</summary>
public struct TweenScale
{
    public Vector3 From;

    public Vector3 To;
}
