using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Base of the processors that judge placements by their neighbours on a grid; derived processors adapt the domain
/// to their builder. The base's domain has grid positions one world unit apart. Main thread.
/// </summary>
[ContentType]
public class SpatialConstraintProcessor : Component
{
    public virtual SpatialConstraintDomain GetDomain(SpatialConstraintContext context) => new(Vector3.One);
}
