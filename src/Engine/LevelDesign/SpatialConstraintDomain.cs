using System.Numerics;

namespace Engine.LevelDesign;

/// <summary>The space spatial constraints work in: the world size of one grid position.</summary>
public sealed record SpatialConstraintDomain(Vector3 GridSize);
