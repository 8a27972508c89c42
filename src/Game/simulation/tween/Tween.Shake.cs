using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Transforms;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

public static partial class Tween
{
    /// <summary>
    /// Shakes <paramref name="obj"/>'s local position for <paramref name="duration"/> seconds and brings it back:
    /// <paramref name="vibrato"/> shakes per second (at least two segments), offsets up to
    /// <paramref name="strength"/> per axis whose directions stray by up to <paramref name="randomness"/> degrees,
    /// optionally rounded to whole units (<paramref name="snap"/>) and shrinking towards the end
    /// (<paramref name="fade"/>). A tween like any other (linear, tag <paramref name="tagId"/>): it can be paused and
    /// stopped, and its entity is removed when it ends. A shake of the same object still running is ended first and
    /// the new one starts from its origin, so shakes in quick succession never walk the object away. Answers the
    /// tween entity.
    /// </summary>
    public static Entity ShakeSceneObject(SceneObject obj, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snap = false, bool fade = true, int tagId = DefaultTag)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (Manager is not { } manager)
        {
            return Entity.Null;
        }

        var origin = EndShakesOf(manager, obj.Transform) ?? obj.Transform.LocalPosition;
        var entity = LinkedTween<TweenSceneObjectLocal, Translation>(obj, new Translation { Value = origin });
        InstantiateTweenSource(entity, duration, EaseType.linear, 0, false, tagId);
        float shakes = float.IsFinite(duration) && duration > 0f ? vibrato * duration : 0f;
        manager.AddComponent(entity, new TweenShake
        {
            Origin = origin,
            Strength = Finite(strength),
            Segments = Math.Max(2, (int)MathF.Min(MathF.Round(shakes), 1_000_000f)),
            Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f,
            Snap = snap ? (byte)1 : (byte)0,
            Fade = fade ? (byte)1 : (byte)0,
            Seed = RandomKeeper.globalRandom.NextState(),
        });
        return entity;
    }

    /// <summary>Destroys the unfinished shakes of <paramref name="transform"/> and answers the origin of the first, or null.</summary>
    private static Vector3? EndShakesOf(EntityManager manager, Transform transform)
    {
        Vector3? origin = null;
        var query = manager.CreateEntityQuery(
            ComponentType.ReadOnly<TweenShake>(), ComponentType.ReadOnly<TransformLink>(), ComponentType.Exclude<TweenComplete>());
        using var found = query.ToEntityArray(Allocator.Temp);
        foreach (var entity in found)
        {
            if (manager.GetLinkedSceneTransform(entity) == transform)
            {
                origin ??= manager.GetComponent<TweenShake>(entity).Origin;
                manager.DestroyEntity(entity);
            }
        }

        return origin;
    }

    private static Vector3 Finite(Vector3 value) => new(
        float.IsFinite(value.X) ? value.X : 0f, float.IsFinite(value.Y) ? value.Y : 0f, float.IsFinite(value.Z) ? value.Z : 0f);
}
