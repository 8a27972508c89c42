using System.Numerics;

namespace Engine.Navigation;

/// <summary>The answer of <see cref="NavMesh.SamplePosition"/>: the nearest walkable point, its distance and its area bit.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Mask = 1);
