using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>A rotation tween: the entity's rotation turns from <see cref="From"/> to <see cref="To"/> along the shorter arc.</summary>
public struct TweenRotate
{
    public Quaternion From;

    public Quaternion To;
}
