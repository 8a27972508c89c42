using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Transforms;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Simulation;

public static partial class Tween
{
    /// <summary>Moves <paramref name="obj"/> from its current world position to <paramref name="to"/> once, linearly, with tag 0; answers the new tween entity.</summary>
    public static Entity MoveSceneObject(SceneObject obj, float time, Vector3 to) =>
        MoveSceneObject(obj, time, to, WorldPositionOf(obj), EaseType.linear, 0, false, DefaultTag);

    /// <summary>Moves <paramref name="obj"/> from its current world position to <paramref name="to"/> with tag 0; answers the new tween entity.</summary>
    public static Entity MoveSceneObject(SceneObject obj, float time, Vector3 to, EaseType easeType, int loop = 0, bool pingPong = false) =>
        MoveSceneObject(obj, time, to, WorldPositionOf(obj), easeType, loop, pingPong, DefaultTag);

    /// <summary>
    /// Moves <paramref name="obj"/>'s world position from <paramref name="from"/> to <paramref name="to"/>: a new
    /// entity linked to the object (every call makes one, even for an object that is being tweened already) with its
    /// translation at <paramref name="from"/> and <see cref="TweenSceneObject"/>, then <see cref="MoveEntity"/>. Each
    /// frame the object takes the entity's position; when the tween ends only the entity is removed.
    /// </summary>
    public static Entity MoveSceneObject(SceneObject obj, float time, Vector3 to, Vector3 from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        var entity = LinkedTween<TweenSceneObject, Translation>(obj, new Translation { Value = from });
        return entity.IsNull ? entity : MoveEntity(entity, time, to, from, easeType, loop, pingPong, tagId);
    }

    /// <summary>As <see cref="MoveSceneObject(SceneObject, float, Vector3, Vector3, EaseType, int, bool, int)"/> in local space (<see cref="TweenSceneObjectLocal"/>: the object's local position is written back); logs the entity's index.</summary>
    public static Entity MoveSceneObjectLocal(SceneObject obj, float time, Vector3 to, Vector3 from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        var entity = LinkedTween<TweenSceneObjectLocal, Translation>(obj, new Translation { Value = from });
        LogLocal(entity);
        return entity.IsNull ? entity : MoveEntity(entity, time, to, from, easeType, loop, pingPong, tagId);
    }

    /// <summary>Turns <paramref name="obj"/>'s world rotation from <paramref name="from"/> to <paramref name="to"/> through a new linked entity (<see cref="TweenSceneObject"/>).</summary>
    public static Entity RotateSceneObject(SceneObject obj, float time, Quaternion to, Quaternion from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        var entity = LinkedTween<TweenSceneObject, Rotation>(obj, new Rotation { Value = from });
        return entity.IsNull ? entity : RotateEntity(entity, time, to, from, easeType, loop, pingPong, tagId);
    }

    /// <summary>As <see cref="RotateSceneObject"/> in local space (<see cref="TweenSceneObjectLocal"/>); logs the entity's index.</summary>
    public static Entity RotateSceneObjectLocal(SceneObject obj, float time, Quaternion to, Quaternion from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        var entity = LinkedTween<TweenSceneObjectLocal, Rotation>(obj, new Rotation { Value = from });
        LogLocal(entity);
        return entity.IsNull ? entity : RotateEntity(entity, time, to, from, easeType, loop, pingPong, tagId);
    }

    /// <summary>Scales <paramref name="obj"/>'s local scale from <paramref name="from"/> to <paramref name="to"/> through a new linked entity (<see cref="TweenSceneObject"/>).</summary>
    public static Entity ScaleSceneObject(SceneObject obj, float time, Vector3 to, Vector3 from, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        var entity = LinkedTween<TweenSceneObject, NonUniformScale>(obj, new NonUniformScale { Value = from });
        return entity.IsNull ? entity : ScaleEntity(entity, time, to, from, easeType, loop, pingPong, tagId);
    }

    private static void LogLocal(Entity entity)
    {
        if (!entity.IsNull)
        {
            Log.Info("Entity: " + entity.Index);
        }
    }

    private static Vector3 WorldPositionOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Transform.Position;
    }

    /// <summary>A new entity linked to <paramref name="obj"/> with <paramref name="value"/> and the space tag; null without a world.</summary>
    private static Entity LinkedTween<TSpace, TValue>(SceneObject obj, TValue value)
        where TSpace : unmanaged
        where TValue : unmanaged
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (Manager is not { } manager)
        {
            return Entity.Null;
        }

        var entity = manager.CreateLinkedEntity(obj.Transform);
        manager.AddComponent(entity, value);
        manager.AddComponent<TSpace>(entity);
        return entity;
    }
}
