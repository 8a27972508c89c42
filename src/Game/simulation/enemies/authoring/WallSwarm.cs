using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>
/// Authoring component that copies its <see cref="WallSwarmScriptObject"/> onto its entity as
/// <see cref="Quillfrost.Simulation.WallSwarm"/>; without settings it uses the asset's defaults. Main thread.
/// </summary>
[ContentType]
public sealed class WallSwarm : Component, IConvertToEntity
{
    public WallSwarmScriptObject? settings;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var s = settings ?? new WallSwarmScriptObject();
        manager.AddComponent(entity, new Quillfrost.Simulation.WallSwarm
        {
            CellRadius = s.CellRadius,
            SeparationWeight = s.SeparationWeight,
            SeparationWeightByIndivisual = s.SeparationWeightByIndivisual,
            AlignmentWeight = s.AlignmentWeight,
            TargetWeight = s.TargetWeight,
            ObstacleAversionDistance = s.ObstacleAversionDistance,
            rayCenterOffsetUP = s.rayCenterOffsetUP,
        });
    }
}
