using System.Globalization;
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Logging;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Launches the projectiles of the gun attackers this client hosts: when an attacker's attack time has passed and it
/// has attacks left, one projectile per aim line of its buffer (or a ring of them for a <see cref="PatternCircle"/>),
/// each a copy of the attacker's template entity flying as a linear tween, with what the hit detection needs and the
/// attacker's prop id. Every attack then asks for the next attack time (<see cref="NeedNextAttackTime"/>), fired or
/// not. Projectiles are created at once, so every later system of the frame sees them. Main thread; before the poses
/// are copied in.
/// </summary>
[UpdateBefore(typeof(CopyPositionFromObjectSystem))]
public sealed class SpawnProjectileSystem : HostOnlySystem
{
    private static readonly int LinearEase = TypeManager.GetTypeIndex<TweenEaseLinear>();

    private readonly CallbackTable<Action<Vector3, Vector3>> spawnCallbacks = new(nameof(SpawnProjectileSystem));
    private readonly List<Entity> attackers = [];
    private readonly List<AttackOrientation> lines = [];
    private EntityQuery aimLines = null!;
    private EntityQuery rings = null!;

    /// <summary>The number of registered spawn callbacks (tests and diagnostics).</summary>
    public int SpawnCallbackCount => spawnCallbacks.Count;

    /// <summary>
    /// Registers the callback called with (origin, normalised direction) before each projectile of the attacker
    /// <paramref name="entity"/> is made. One per entity: a second registration (two gun attackers on one prop) is
    /// refused with a warning and answers false; the first stays. Entries are keyed by index and version, so a
    /// destroyed attacker's callback never reaches the entity that reuses its index, and they are dropped at the next
    /// registration. Main thread.
    /// </summary>
    public bool AddSpawnCallback(Entity entity, Action<Vector3, Vector3> callback) => spawnCallbacks.Add(EntityManager, entity, callback);

    /// <summary>Forgets the spawn callback of <paramref name="entity"/>; nothing when it has none. Main thread.</summary>
    public void RemoveSpawnCallback(Entity entity) => spawnCallbacks.Remove(entity);

    /// <summary>(sin(angle) × radius, cos(angle) × radius), the angle in degrees.</summary>
    public static Vector2 PointOnCircle2(float radius, float angle)
    {
        float rad = angle * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(rad) * radius, MathF.Cos(rad) * radius);
    }

    /// <summary><paramref name="count"/> points of <see cref="PointOnCircle2"/>, 360 / count degrees apart from 0.</summary>
    public static Vector2[] PointsOnCircle2(float radius, int count)
    {
        var points = new Vector2[Math.Max(0, count)];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = PointOnCircle2(radius, i * (360f / count));
        }

        return points;
    }

    /// <summary>
    /// Makes one projectile: a copy of <paramref name="template"/> flying linearly from <paramref name="origin"/> to
    /// <paramref name="end"/> over the pattern's flight time, facing along the line, with <see cref="PrevTranslation"/>,
    /// <see cref="CanHit"/>, the attacker's prop id, a spin when the pattern gives one, and <see cref="IsHost"/> when
    /// <paramref name="isHost"/> is set. Main thread.
    /// </summary>
    public static Entity CreateProjectileInstance(EntityManager em, Entity template, int hitLayer, in ProjectilePattern pattern, uint attackerPropId, Vector3 origin, Vector3 end, bool isHost)
    {
        ArgumentNullException.ThrowIfNull(em);
        var entity = em.Instantiate(template);
        var rotation = VectorMath.LookRotationSafe(Vector3.Normalize(end - origin), Vector3.UnitY);
        em.AddComponent<TweenEaseLinear>(entity);
        em.AddComponent(entity, new TweenBase { Duration = pattern.completetime, EaseTypeId = LinearEase });
        em.AddComponent(entity, new TweenTag { Value = Tween.ProjectileTag });
        em.AddComponent(entity, new TweenEntity { Value = entity });
        em.AddComponent(entity, new TweenMove { From = origin, To = end });
        em.AddComponent(entity, new Translation { Value = origin });
        em.AddComponent(entity, new PrevTranslation { Value = origin });
        em.AddComponent(entity, new Rotation { Value = rotation });
        em.AddComponent(entity, new CanHit { layerMask = hitLayer });
        em.AddComponent(entity, new AttackerPropID { propId = attackerPropId });
        if (pattern.minMaxRandomRotSpeed != Vector2.Zero)
        {
            float a = 2f * MathF.PI * RandomKeeper.globalRandom.NextFloat();
            var range = pattern.minMaxRandomRotSpeed;
            float v = range.X + ((range.Y - range.X) * RandomKeeper.globalRandom.NextFloat());
            em.AddComponent(entity, new TransformRotation { From = rotation, YRotatePerSecond = MathF.Sin(a) * v, XRotatePerSecond = MathF.Cos(a) * v });
        }

        if (isHost)
        {
            em.AddComponent<IsHost>(entity);
        }

        return entity;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        aimLines = GetHostedQuery(
            ComponentType.ReadOnly<AttackerPropID>(),
            ComponentType.ReadOnly<AttackOrientationBuffer>(),
            ComponentType.ReadOnly<Projectile>(),
            ComponentType.ReadOnly<ProjectilePattern>(),
            ComponentType.ReadWrite<AttackCount>(),
            ComponentType.ReadWrite<AttackTime>(),
            ComponentType.Exclude<NeedNextAttackTime>());
        rings = GetHostedQuery(
            ComponentType.ReadOnly<AttackerPropID>(),
            ComponentType.ReadOnly<PatternCircle>(),
            ComponentType.ReadOnly<Projectile>(),
            ComponentType.ReadOnly<ProjectilePattern>(),
            ComponentType.ReadWrite<AttackCount>(),
            ComponentType.ReadWrite<AttackTime>(),
            ComponentType.Exclude<NeedNextAttackTime>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        float now = (float)Time.ElapsedTime;

        // Projectiles are created while the attackers are visited, which changes the chunks: the attackers are taken first.
        FireAll(aimLines, ring: false, now);
        FireAll(rings, ring: true, now);
        attackers.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => spawnCallbacks.Clear();

    private void FireAll(EntityQuery query, bool ring, float now)
    {
        attackers.Clear();
        foreach (var chunk in query.Chunks)
        {
            foreach (var entity in chunk.Entities)
            {
                attackers.Add(entity);
            }
        }

        foreach (var attacker in attackers)
        {
            try
            {
                if (ring)
                {
                    FireRing(attacker, now);
                }
                else
                {
                    FireLines(attacker, now);
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "spawnerEntity {0} {1}", attacker.Index, e.Message));
            }
        }
    }

    private void FireLines(Entity attacker, float now)
    {
        var em = EntityManager;
        var pattern = em.GetComponent<ProjectilePattern>(attacker);
        var projectile = em.GetComponent<Projectile>(attacker);
        int remaining = em.GetComponent<AttackCount>(attacker).RemainingAttacks;
        float next = em.GetComponent<AttackTime>(attacker).NextAttackTime;
        uint propId = em.GetComponent<AttackerPropID>(attacker).propId;

        if (pattern.requireTarget && em.GetBuffer<HasTarget>(attacker).IsEmpty)
        {
            return;
        }

        lines.Clear();
        foreach (var line in em.GetBuffer<AttackOrientationBuffer>(attacker))
        {
            lines.Add(line.attackPoint);
        }

        if (remaining < 1 || next >= now)
        {
            return;
        }

        spawnCallbacks.TryGet(attacker, out var callback);
        foreach (var line in lines)
        {
            var (o, e) = (line.origin, line.target);
            if (pattern.withInAngleToTarget > 0f && !AnyTargetWithin(attacker, o, e, pattern.withInAngleToTarget))
            {
                continue;
            }

            callback?.Invoke(o, Vector3.Normalize(e - o));
            CreateProjectileInstance(em, projectile.Template, projectile.hitLayer, pattern, propId, o, e, true);
            em.SetComponent(attacker, new AttackCount { RemainingAttacks = remaining - 1 });
        }

        em.AddComponent<NeedNextAttackTime>(attacker);
    }

    private bool AnyTargetWithin(Entity attacker, Vector3 o, Vector3 e, float limit)
    {
        // Read afresh: a projectile made for an earlier line may have moved the buffers' chunk memory.
        foreach (var target in EntityManager.GetBuffer<HasTarget>(attacker))
        {
            if (QFTMathExt.AngleBetween(e - o, target.targetPos - o) <= limit)
            {
                return true;
            }
        }

        return false;
    }

    private void FireRing(Entity attacker, float now)
    {
        var em = EntityManager;
        int remaining = em.GetComponent<AttackCount>(attacker).RemainingAttacks;
        if (remaining < 1 || em.GetComponent<AttackTime>(attacker).NextAttackTime >= now)
        {
            return;
        }

        var pattern = em.GetComponent<ProjectilePattern>(attacker);
        var projectile = em.GetComponent<Projectile>(attacker);
        var circle = em.GetComponent<PatternCircle>(attacker);
        uint propId = em.GetComponent<AttackerPropID>(attacker).propId;
        if (circle.count > 0f)
        {
            float step = 360f / circle.count;
            float theta = 0f;
            for (int made = 0; made < circle.count; made++)
            {
                var p = PointOnCircle2(circle.radius, theta);
                var offset = Vector3.Transform(new Vector3(p.X, p.Y, 0f), circle.orientation);
                CreateProjectileInstance(em, projectile.Template, projectile.hitLayer, pattern, propId, circle.origin, circle.origin + offset, true);
                theta += step;
            }
        }

        em.SetComponent(attacker, new AttackCount { RemainingAttacks = remaining - 1 });
        em.AddComponent<NeedNextAttackTime>(attacker);
    }
}
