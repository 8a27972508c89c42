using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

public static partial class Tween
{
    /// <summary>
    /// Moves <paramref name="entity"/>'s translation from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="time"/> seconds per pass (<see cref="InstantiateTweenSource"/>, then <see cref="TweenMove"/>
    /// unless it has one). Nothing already there is overwritten: on a tween entity the clock, curve, loops and tag
    /// stay, and an existing move keeps its ends. An entity without a translation gets one at <paramref name="from"/>.
    /// </summary>
    public static Entity MoveEntity(Entity entity, float time, Vector3 to, Vector3 from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        if (Manager is not { } manager)
        {
            return entity;
        }

        InstantiateTweenSource(entity, time, easeType, loop, pingPong, tagId);
        if (!manager.HasComponent<TweenMove>(entity))
        {
            manager.AddComponent(entity, new TweenMove { From = from, To = to });
            AddIfMissing(manager, entity, new Translation { Value = from });
        }

        return entity;
    }

    /// <summary>
    /// Turns <paramref name="entity"/>'s rotation from <paramref name="from"/> to <paramref name="to"/> (shorter arc),
    /// as <see cref="MoveEntity"/> does with <see cref="TweenRotate"/>; an entity without a rotation gets one.
    /// </summary>
    public static Entity RotateEntity(Entity entity, float time, Quaternion to, Quaternion from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        if (Manager is not { } manager)
        {
            return entity;
        }

        InstantiateTweenSource(entity, time, easeType, loop, pingPong, tagId);
        if (!manager.HasComponent<TweenRotate>(entity))
        {
            manager.AddComponent(entity, new TweenRotate { From = from, To = to });
            AddIfMissing(manager, entity, new Rotation { Value = from });
        }

        return entity;
    }

    /// <summary>
    /// <see cref="RotateEntity(Entity, float, Quaternion, Quaternion, EaseType, int, bool, int)"/> with both ends as
    /// Euler angles in radians, applied about z, then x, then y.
    /// </summary>
    public static Entity RotateEntity(Entity entity, float time, Vector3 to, Vector3 from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag) =>
        RotateEntity(entity, time, VectorMath.EulerZXY(to), VectorMath.EulerZXY(from), easeType, loop, pingPong, tagId);

    /// <summary>
    /// Scales <paramref name="entity"/>'s non-uniform scale from <paramref name="from"/> to <paramref name="to"/>,
    /// as <see cref="MoveEntity"/> does with <see cref="TweenScale"/>; an entity without a scale gets one.
    /// </summary>
    public static Entity ScaleEntity(Entity entity, float time, Vector3 to, Vector3 from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        if (Manager is not { } manager)
        {
            return entity;
        }

        InstantiateTweenSource(entity, time, easeType, loop, pingPong, tagId);
        if (!manager.HasComponent<TweenScale>(entity))
        {
            manager.AddComponent(entity, new TweenScale { From = from, To = to });
            AddIfMissing(manager, entity, new NonUniformScale { Value = from });
        }

        return entity;
    }

    private static void AddIfMissing<T>(EntityManager manager, Entity entity, T value)
        where T : unmanaged
    {
        if (!manager.HasComponent<T>(entity))
        {
            manager.AddComponent(entity, value);
        }
    }
}
