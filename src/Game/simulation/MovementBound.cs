using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// Keeps an entity inside a box: the spawner's frame (both ways) and the box in that frame. The bounded networked
/// spawner adds it to the props it spawns; the movement-bound system of the simulation applies it on the prop's host.
/// </summary>
public struct MovementBound
{
    public Matrix4x4 worldToLocalMatrix;

    public Matrix4x4 localToWorldMatrix;

    public Bounds bound;
}
