using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Navigation;
using Engine.Random;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The hosted monsters' locomotion: for each hosted prop entity with targets whose prop has an
/// <see cref="AIInputSource"/>, it sends the path agent toward the first target (planned again once the target has
/// moved more than <see cref="ReplanDistance"/>, at most every <see cref="ReplanInterval"/>) and holds the input keys
/// the motions start on: walk (9000) while the path left is longer than the melee range less
/// <see cref="ReachMargin"/>, melee (9001) while the entity
/// carries <see cref="IsAttacking"/>, crawl (9004, in place of the walk) once the dismember manager says it cannot
/// walk, throw (9008) while it has a throw handler and its target is 6 to 20 m away, and the trip (9005) for one
/// update, with the trip motion's chance, when the agent starts to cross an off-mesh link. Eating (9200) and lying
/// still (9300) are left to scene scripts. A monster without a target, or dead, lets go of every key and stops.
/// The agent carries the monster only while it walks or crawls, and the monster turns toward where the path leads.
/// Main thread; the monsters' parts are looked up once per prop and kept.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class MonsterLocomotionSystem : HostOnlySystem
{
    /// <summary>A target that moved less than this since the last plan keeps the path.</summary>
    public const float ReplanDistance = 1f;

    /// <summary>The shortest time between two plans of one monster, seconds.</summary>
    public const float ReplanInterval = 0.5f;

    /// <summary>
    /// How far inside its melee range a monster stops. The attack reaches strictly inside the range, and the push
    /// that keeps standing monsters apart moves them a little: stopped at the range's very edge a monster could stand
    /// where it neither walks nor strikes.
    /// </summary>
    public const float ReachMargin = 0.05f;

    /// <summary>The melee range of a monster whose attacks give none.</summary>
    public const float DefaultMeleeRange = 1.5f;

    public const float ThrowMinDistance = 6f;
    public const float ThrowMaxDistance = 20f;

    /// <summary>How fast a monster turns toward its path (degrees per second per radian of bearing).</summary>
    public const float TurnSpeed = 120f;

    private readonly Dictionary<uint, Driver> drivers = [];
    private readonly List<uint> gone = [];
    private EntityQuery monsters = null!;
    private int pass;

    /// <summary>The number of monsters driven; for tests and diagnostics.</summary>
    public int DriverCount => drivers.Count;

    protected override void OnCreate() =>
        monsters = GetHostedQuery(ComponentType.ReadOnly<ECSPropShell>(), ComponentType.ReadOnly<HasTarget>());

    protected override void OnUpdate()
    {
        pass++;
        float now = (float)Time.ElapsedTime;
        foreach (var chunk in monsters.Chunks)
        {
            var shells = chunk.GetComponents<ECSPropShell>();
            bool attacking = chunk.Has<IsAttacking>();
            float melee = chunk.Has<Attacker>() ? float.NaN : DefaultMeleeRange;
            var attackers = chunk.Has<Attacker>() ? chunk.GetComponents<Attacker>() : default;
            for (int row = 0; row < chunk.Count; row++)
            {
                if (Find(shells[row].propId) is not { } driver)
                {
                    continue;
                }

                driver.Pass = pass;
                var targets = chunk.GetBuffer<HasTarget>(row);
                float range = float.IsNaN(melee) ? MeleeRange(attackers[row]) : melee;
                Drive(driver, targets.IsEmpty ? null : targets[0].targetPos, attacking, range, now);
            }
        }

        // Monsters that left the query (unhosted, removed, without targets' buffer) let go of their keys.
        foreach (var (id, driver) in drivers)
        {
            if (driver.Pass != pass)
            {
                driver.Stop();
                gone.Add(id);
            }
        }

        foreach (var id in gone)
        {
            drivers.Remove(id);
        }

        gone.Clear();
    }

    protected override void OnStopRunning()
    {
        foreach (var driver in drivers.Values)
        {
            driver.Stop();
        }

        drivers.Clear();
    }

    private static float MeleeRange(in Attacker attacker)
    {
        float range = 0f;
        foreach (var data in attacker.attackData.attackDatas)
        {
            range = MathF.Max(range, data.maxAttackRange);
        }

        return range > 0f ? range : DefaultMeleeRange;
    }

    private static void Drive(Driver driver, Vector3? target, bool attacking, float meleeRange, float now)
    {
        var prop = driver.Prop;
        var input = driver.Input;
        if (target is not { } goal || prop.healthM is { Died: true })
        {
            driver.Stop();
            return;
        }

        var agent = driver.Agent;
        bool cripple = driver.Dismember is { canWalk: false };
        float remaining = Vector3.Distance(prop.WorldPos, goal);
        if (agent is { IsActiveAndEnabled: true })
        {
            if (!driver.Planned || (now >= driver.NextPlan && Vector3.DistanceSquared(goal, driver.PlannedTo) > ReplanDistance * ReplanDistance))
            {
                agent.SetDestination(goal);
                driver.Planned = true;
                driver.PlannedTo = goal;
                driver.NextPlan = now + ReplanInterval;
            }

            if (agent.hasPath)
            {
                remaining = agent.remainingDistance;
            }
        }

        // The path is never shorter than the straight line the attack measures, so a monster that stops stands
        // inside its strike's reach.
        bool moving = remaining > MathF.Max(meleeRange - ReachMargin, meleeRange * 0.5f);
        Hold(input, AnimationPhases.Walk, moving && !cripple);
        Hold(input, AnimationPhases.Crawl, moving && cripple);
        Hold(input, AnimationPhases.Melee, attacking);
        float direct = Vector3.Distance(prop.WorldPos, goal);
        Hold(input, AnimationPhases.Throw, driver.Thrower is not null && direct >= ThrowMinDistance && direct <= ThrowMaxDistance);

        if (agent is not null)
        {
            agent.isStopped = !moving;
            Links(driver, agent);
            if (moving && agent.hasPath)
            {
                prop.RotateToward(agent.steeringTarget, TurnSpeed);
            }
            else
            {
                prop.RotateToward(goal, TurnSpeed);
            }
        }
    }

    // The trip key is held for one update when the agent starts a link and the chance says so; a link it does not
    // trip on is crossed at once, and so is one whose trip has ended.
    private static void Links(Driver driver, NavAgent agent)
    {
        var input = driver.Input;
        if (driver.TripHeld)
        {
            input.Release(AnimationPhases.TripAndFall);
            driver.TripHeld = false;
        }

        if (!agent.isOnOffMeshLink)
        {
            driver.Link = null;
            return;
        }

        var link = agent.currentOffMeshLinkData.offMeshLink;
        if (!ReferenceEquals(link, driver.Link))
        {
            driver.Link = link;
            if (driver.Trip is { } trip && EngineRandom.Value < trip.tripChance)
            {
                input.Press(AnimationPhases.TripAndFall);
                driver.TripHeld = true;
                return;
            }
        }

        if (driver.Trip is not { IsActive: true } && !driver.TripHeld)
        {
            agent.CompleteOffMeshLink();
            driver.Link = null;
        }
    }

    private static void Hold(AIInputSource input, int key, bool down)
    {
        if (down)
        {
            input.Press(key);
        }
        else
        {
            input.Release(key);
        }
    }

    private Driver? Find(uint propId)
    {
        if (drivers.TryGetValue(propId, out var driver))
        {
            if (!driver.Prop.IsDestroyed)
            {
                return driver;
            }

            drivers.Remove(propId);
        }

        if (NetObjManager.GetPropShell(propId) is not { IsDestroyed: false } prop || prop.GetComponentInChildren<AIInputSource>() is not { } input)
        {
            return null;
        }

        driver = new Driver(prop, input)
        {
            Agent = prop.nmagent,
            Dismember = prop.GetComponentInChildren<DismemberManager>(),
            Thrower = prop.GetComponentInChildren<ThrowAnimationHandler>(),
            Trip = prop.mc?.GetMotion<TripAndFall>(),
        };
        drivers[propId] = driver;
        return driver;
    }

    private sealed class Driver(PropShell prop, AIInputSource input)
    {
        public PropShell Prop { get; } = prop;

        public AIInputSource Input { get; } = input;

        public NavAgent? Agent { get; init; }

        public DismemberManager? Dismember { get; init; }

        public ThrowAnimationHandler? Thrower { get; init; }

        public TripAndFall? Trip { get; init; }

        public int Pass { get; set; }

        public bool Planned { get; set; }

        public Vector3 PlannedTo { get; set; }

        public float NextPlan { get; set; }

        public OffMeshLink? Link { get; set; }

        public bool TripHeld { get; set; }

        /// <summary>Lets go of the locomotion's keys and stops the agent.</summary>
        public void Stop()
        {
            if (Input.IsDestroyed)
            {
                return;
            }

            Input.Release(AnimationPhases.Walk);
            Input.Release(AnimationPhases.Crawl);
            Input.Release(AnimationPhases.Melee);
            Input.Release(AnimationPhases.Throw);
            Input.Release(AnimationPhases.TripAndFall);
            TripHeld = false;
            Planned = false;
            if (Agent is { IsActiveAndEnabled: true } agent)
            {
                agent.isStopped = true;
                agent.ResetPath();
            }
        }
    }
}
