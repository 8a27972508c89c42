using Engine.Assets;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>
/// The spatial constraints of an office build: the engine's domain, with grid positions as far apart as the
/// floor-plan configuration's cells. Main thread.
/// </summary>
[ContentType]
public sealed class QAOfficeSpatialConstraints : SpatialConstraintProcessor
{
    public override SpatialConstraintDomain GetDomain(SpatialConstraintContext context)
    {
        var domain = base.GetDomain(context);
        return context.Config is FloorPlanConfig plan ? domain with { GridSize = plan.GridSize } : domain;
    }
}
