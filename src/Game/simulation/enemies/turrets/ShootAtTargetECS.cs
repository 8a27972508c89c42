using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// A turret: every <see cref="fireRate"/> seconds it asks the hashed-position search for up to four props of layer 0
/// around <see cref="targetArea"/>, turns <see cref="aimingTransform"/> to their mean position and fires one
/// projectile from each socket, handing the targets out over the sockets in turn. The search entity lives while the
/// turret is enabled, and the world's <see cref="HashedPositionSystem"/> runs while any turret is. A plain scene
/// component (not networked); main thread.
/// <para>
/// <see cref="RangeAttackSettings.chanceOfAccurate"/> is, for the turret, the chance of a scattered shot.
/// </para>
/// </summary>
[ContentType]
public sealed class ShootAtTargetECS : Component
{
    /// <summary>The cell size of the turret's search.</summary>
    public const float SearchCellRadius = 5f;

    /// <summary>Muzzle points, fired in order.</summary>
    public Transform[] sockets = [];

    /// <summary>The shot's parameters.</summary>
    public RangeAttackSettings? atkSetting;

    /// <summary>Centre of the search; without it the turret searches and fires nothing.</summary>
    public Transform? targetArea;

    /// <summary>Turned to look at the targets' mean position before each volley.</summary>
    public Transform? aimingTransform;

    /// <summary>The muzzle-flash template, resolved from the settings when the component is made.</summary>
    public Template? muzzleFXGO;

    /// <summary>The projectile template, resolved from the settings when the component is made.</summary>
    public Template? projectileFxGO;

    /// <summary>Seconds between search-and-fire ticks.</summary>
    public float fireRate = 0.05f;

    /// <summary>The number of probe rings of the search around the target area.</summary>
    public int queryBlockSize = 2;

    /// <summary>Seconds left to the next tick.</summary>
    public float timer;

    private static int enabledCount;
    private static bool appQuitting;

    private readonly PendingProjectiles _pendingRemove = new();
    private Action<Entity, RaycastHit>? hitCallback;
    private readonly List<uint> _targets = new(4);
    private Entity _entity = Entity.Null;

    /// <summary>The number of enabled turrets, shared by all.</summary>
    public static int EnabledCount => enabledCount;

    /// <summary>The turret's search entity in the default world; the null entity while it is disabled.</summary>
    public Entity SearchEntity => _entity;

    /// <summary>The projectiles in flight; for diagnostics and tests.</summary>
    public PendingProjectiles PendingRemove => _pendingRemove;

    /// <summary>Forgets the shared count and the quitting flag; for tests that start a new world.</summary>
    internal static void ResetShared()
    {
        enabledCount = 0;
        appQuitting = false;
    }

    /// <summary>
    /// One volley at the listed prop ids: the aiming transform looks at the mean position of those whose props exist,
    /// then socket after socket fires at the next target in turn (starting again at the first), skipping a target
    /// whose prop is gone while still moving on.
    /// </summary>
    public void Fire(List<uint> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Count == 0)
        {
            return;
        }

        var sum = Vector3.Zero;
        int found = 0;
        foreach (var id in targets)
        {
            if (Utls.GetPropShell(id) is { } prop)
            {
                sum += prop.WorldPos;
                found++;
            }
        }

        if (found > 0 && aimingTransform is not null)
        {
            var toward = (sum / found) - aimingTransform.Position;
            aimingTransform.Rotation = VectorMath.LookRotationSafe(toward, Vector3.UnitY);
        }

        if (atkSetting is null)
        {
            return;
        }

        int i = 0;
        foreach (var socket in sockets)
        {
            if (i >= targets.Count)
            {
                i = 0;
            }

            if (socket is not null && Utls.GetPropShell(targets[i]) is { } target)
            {
                ProjectileShot.Fire(socket, target, atkSetting, muzzleFXGO, projectileFxGO, ShotRule.RangeHandler, _pendingRemove, hitCallback ??= OnHitComplete);
            }

            i++;
        }
    }

    /// <summary>The hit callback of every projectile fired: the object goes back to its pool.</summary>
    public void OnHitComplete(Entity entity, RaycastHit hit) => _pendingRemove.Complete(entity);

    /// <summary>One frame of the turret: at most one search-and-fire tick, due when the timer has run below 0.</summary>
    internal void Tick(float deltaTime)
    {
        timer -= deltaTime;
        if (timer >= 0f)
        {
            return;
        }

        if (World.DefaultWorld is { } world && world.EntityManager.Exists(_entity))
        {
            var manager = world.EntityManager;
            if (targetArea is not null)
            {
                // Taking the query off and on again moves the search to where the area is now.
                manager.RemoveComponent<QueryHashedPosition>(_entity);
                manager.AddComponent(_entity, new QueryHashedPosition
                {
                    areaBlockSize = queryBlockSize,
                    fromPos = targetArea.Position,
                    byType = new HashType { layer = 0, CellRadius = SearchCellRadius },
                });
            }

            if (manager.TryGetComponent<HasTargets>(_entity, out var answer))
            {
                _targets.Clear();
                AddTarget(answer.target1);
                AddTarget(answer.target2);
                AddTarget(answer.target3);
                AddTarget(answer.target4);
                if (_targets.Count > 0)
                {
                    Fire(_targets);
                }

                // The search answers again only once its answer is taken away.
                manager.RemoveComponent<HasTargets>(_entity);
            }
        }

        timer += fireRate;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Templates set by hand (tests, tools) are kept.
        muzzleFXGO ??= ProjectileShot.TemplateOf(atkSetting?.muzzleFX);
        projectileFxGO ??= ProjectileShot.TemplateOf(atkSetting?.projectileFX);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (World.DefaultWorld is not { } world)
        {
            return;
        }

        _entity = world.EntityManager.CreateEntity();
        if (++enabledCount == 1)
        {
            SetSearching(world, true);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (appQuitting || _entity.IsNull)
        {
            return;
        }

        var world = World.DefaultWorld;
        if (world is not null && world.EntityManager.Exists(_entity))
        {
            world.EntityManager.DestroyEntity(_entity);
        }

        _entity = Entity.Null;
        enabledCount = Math.Max(0, enabledCount - 1);
        if (enabledCount == 0 && world is not null)
        {
            SetSearching(world, false);
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => appQuitting = true;

    /// <inheritdoc />
    protected override void Update() => Tick(Time.DeltaTime);

    private static void SetSearching(World world, bool on) => world.GetOrCreateSystem<HashedPositionSystem>().Enabled = on;

    private void AddTarget(uint id)
    {
        if (id != 0)
        {
            _targets.Add(id);
        }
    }
}
