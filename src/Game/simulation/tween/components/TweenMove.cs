using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>A position tween: the entity's translation runs from <see cref="From"/> to <see cref="To"/>.</summary>
public struct TweenMove
{
    public Vector3 From;

    public Vector3 To;
}
