using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Marks a value tween and names the entity whose values it drives: always the tween entity itself, whose own
/// translation, rotation and scale the value systems write.
/// </summary>
public struct TweenEntity
{
    public Entity Value;
}
