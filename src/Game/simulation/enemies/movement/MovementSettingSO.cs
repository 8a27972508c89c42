using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>The crawlers' movement settings, authored once and shared read-only; the wall swarm reads their copy on each crawler's entity.</summary>
[ContentType]
public sealed class MovementSettingSO : SettingsAsset
{
    public float MoveSpeed;

    public float TurnSpeed;

    public float UnitSizeRadius = 0.25f;

    public float LookAHeadDistForClimbing;

    public float wallDetectionHeight = 0.1f;

    public float maxClimbHeight;

    public float flipOverHeight;

    public float flipOverUpDistance;

    public float OutterStopRadius;

    public float InnerStopRadius;

    /// <summary>The physics layers crawlers walk on, as a bit set.</summary>
    public int walkableSurfaceLayerMask;

    /// <summary>The physics layers crawlers steer around, as a bit set.</summary>
    public int ObstacleLayerMask;
}
