using System.Numerics;

namespace Engine;

/// <summary>The answer of <see cref="NavMesh.SamplePosition"/>: the nearest walkable point and its distance.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance);
