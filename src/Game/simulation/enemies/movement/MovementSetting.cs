namespace Quillfrost.Simulation;

/// <summary>The crawler movement settings of an entity, copied from a <see cref="MovementSettingSO"/>; the wall swarm reads them.</summary>
public struct MovementSetting
{
    public float MoveSpeed;

    public float TurnSpeed;

    public float UnitSizeRadius;

    public float LookAHeadDistForClimbing;

    public float wallDetectionHeight;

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
