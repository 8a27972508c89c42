using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Applies position shakes: translation = <see cref="TweenShake.Origin"/> + the shake's offset at the tween's
/// normalized time. The pass is cut into equal segments; in each the offset runs in a straight line from the
/// previous segment's target to this one's, and the last target is the origin, so a shake that ran out rests where it
/// started. Target k points along a direction drawn once per shake, reversed on every other segment and turned by
/// up to <see cref="TweenShake.Randomness"/> degrees about a random axis, scaled per axis by the strength (and with
/// fading by 1 − k / (segments − 1)). Like positions, paused and finished shakes are included and hold their frozen
/// offset. One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TweenShakeSystem : SystemBase
{
    private EntityQuery shakes = null!;

    /// <inheritdoc />
    protected override void OnCreate() => shakes = GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(),
        ComponentType.ReadOnly<TweenShake>(),
        ComponentType.ReadWrite<Translation>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<TweenBase, TweenShake, Translation>.ScheduleParallel(default(ShakeJob), shakes, Dependency);

    /// <summary>The offset of <paramref name="shake"/> at normalized time <paramref name="x"/> (clamped to [0, 1]); pure, any thread.</summary>
    public static Vector3 OffsetAt(in TweenShake shake, float x)
    {
        int segments = Math.Max(2, shake.Segments);
        float p = Math.Clamp(float.IsNaN(x) ? 1f : x, 0f, 1f) * segments;
        int k = Math.Min((int)p, segments - 1);
        float u = p - k;
        var from = k == 0 ? Vector3.Zero : Target(shake, k - 1, segments);
        var to = Target(shake, k, segments);
        return Vector3.Lerp(from, to, u);
    }

    private static Vector3 Target(in TweenShake shake, int k, int segments)
    {
        if (k >= segments - 1)
        {
            return Vector3.Zero;
        }

        var first = JobRandom.Create(shake.Seed, -1);
        var direction = RandomDirection(ref first);
        if ((k & 1) == 1)
        {
            direction = -direction;
        }

        var random = JobRandom.Create(shake.Seed, k);
        var side = Vector3.Cross(direction, RandomDirection(ref random));
        if (side.LengthSquared() > 1e-8f)
        {
            float stray = random.NextFloat(-1f, 1f) * Math.Clamp(shake.Randomness, 0f, 180f) * (MathF.PI / 180f);
            direction = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), stray));
        }

        float fade = shake.Fade != 0 ? 1f - ((float)k / (segments - 1)) : 1f;
        return direction * shake.Strength * fade;
    }

    private static Vector3 RandomDirection(ref JobRandom random)
    {
        // A uniform point on the sphere: a uniform height and a uniform angle around the axis.
        float z = random.NextFloat(-1f, 1f);
        float angle = random.NextFloat(0f, 2f * MathF.PI);
        float ring = MathF.Sqrt(1f - (z * z));
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }

    private struct ShakeJob : IJobEntity<TweenBase, TweenShake, Translation>
    {
        public readonly void Execute(in EntityContext entity, ref TweenBase tween, ref TweenShake shake, ref Translation translation)
        {
            var position = shake.Origin + OffsetAt(shake, tween.NormalizedTime);
            if (shake.Snap != 0)
            {
                position = new Vector3(MathF.Round(position.X), MathF.Round(position.Y), MathF.Round(position.Z));
            }

            translation.Value = position;
        }
    }
}
