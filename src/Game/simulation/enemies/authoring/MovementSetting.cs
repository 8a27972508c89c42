/*
 * Turns authored movement numbers into simulation data: Convert reads the settings object and
 * copies it field by field into the component struct that shares this class's name, which then
 * holds no reference to the settings.
 */
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>
/// Authoring component that copies its <see cref="MovementSettingSO"/> onto its entity; without settings it adds
/// nothing and says so. Main thread.
/// </summary>
[ContentType]
public sealed class MovementSetting : Component, IConvertToEntity
{
    /// <summary>
    /// Read only during Convert, so it must be set before then; assigning another object later does
    /// not change the entity's component.
    /// </summary>
    public MovementSettingSO? settings;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
        // Checked first, so a null manager throws even when settings is null too.
        ArgumentNullException.ThrowIfNull(manager);
        if (settings is not { } s)
        {
            Log.Warning($"MovementSetting on '{Name}' has no settings; its entity gets no movement settings.");
            return;
        }

        // The full name is needed: inside this namespace, plain MovementSetting means this
        // authoring class.
        manager.AddComponent(entity, new Quillfrost.Simulation.MovementSetting
        {
            MoveSpeed = s.MoveSpeed,
            TurnSpeed = s.TurnSpeed,
            UnitSizeRadius = s.UnitSizeRadius,
            LookAHeadDistForClimbing = s.LookAHeadDistForClimbing,
            wallDetectionHeight = s.wallDetectionHeight,
            maxClimbHeight = s.maxClimbHeight,
            flipOverHeight = s.flipOverHeight,
            flipOverUpDistance = s.flipOverUpDistance,
            OutterStopRadius = s.OutterStopRadius,
            InnerStopRadius = s.InnerStopRadius,
            walkableSurfaceLayerMask = s.walkableSurfaceLayerMask,
            ObstacleLayerMask = s.ObstacleLayerMask,
        });
    }
}
