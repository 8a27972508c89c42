using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Moves on the attack time of every entity that asked for it (<see cref="NeedNextAttackTime"/>) and clears the
/// request, counting from the previous attack time, not from now: an attacker whose time lies several delays in the
/// past attacks at each chance, one delay later each time, until its time passes now. Three passes, each selected
/// after the one before: gun attackers by <see cref="ProjectilePattern.timeBetweenSpawn"/>, then range attackers by
/// <see cref="RangeAttacker.attackDelay"/>, then melee-style attackers by the delay of the attack they started
/// (<see cref="Attacker.attackId"/>), so none of them is served twice. A <see cref="RandomAttackTime"/> adds a draw
/// of the game's generator from [min, max) each time. Main thread; it changes entities at once.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
public sealed class SetNextAttackTimeSystem : SystemBase
{
    private readonly List<Entity> served = [];
    private EntityQuery patterns = null!;
    private EntityQuery ranged = null!;
    private EntityQuery melee = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        patterns = GetEntityQuery(ComponentType.ReadWrite<AttackTime>(), ComponentType.ReadOnly<ProjectilePattern>(), ComponentType.ReadOnly<NeedNextAttackTime>());
        ranged = GetEntityQuery(ComponentType.ReadWrite<AttackTime>(), ComponentType.ReadOnly<RangeAttacker>(), ComponentType.ReadOnly<NeedNextAttackTime>());
        melee = GetEntityQuery(ComponentType.ReadWrite<AttackTime>(), ComponentType.ReadOnly<Attacker>(), ComponentType.ReadOnly<NeedNextAttackTime>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        Serve(patterns, Pass.Pattern);
        Serve(ranged, Pass.Range);
        Serve(melee, Pass.Melee);
    }

    private void Serve(EntityQuery query, Pass pass)
    {
        served.Clear();
        foreach (var chunk in query.Chunks)
        {
            var times = chunk.GetComponents<AttackTime>();
            bool random = chunk.Has<RandomAttackTime>();
            var randoms = random ? chunk.GetComponents<RandomAttackTime>() : default;
            for (int row = 0; row < chunk.Count; row++)
            {
                float next = times[row].NextAttackTime + Delay(chunk, row, pass);
                if (random)
                {
                    next += RandomKeeper.globalRandom.NextFloat(randoms[row].minDelay, randoms[row].maxDelay);
                }

                times[row].NextAttackTime = next;
            }

            served.AddRange(chunk.Entities);
        }

        // Removed after the walk: each removal moves the entity to another archetype.
        foreach (var entity in served)
        {
            EntityManager.RemoveComponent<NeedNextAttackTime>(entity);
        }

        served.Clear();
    }

    private static float Delay(in ArchetypeChunk chunk, int row, Pass pass)
    {
        switch (pass)
        {
            case Pass.Pattern:
                return chunk.GetComponents<ProjectilePattern>()[row].timeBetweenSpawn;
            case Pass.Range:
                return chunk.GetComponents<RangeAttacker>()[row].attackDelay;
            default:
                var attacker = chunk.GetComponents<Attacker>()[row];
                var datas = attacker.attackData.attackDatas;
                return (uint)attacker.attackId < (uint)datas.Length ? datas[attacker.attackId].attackDelay : 0f;
        }
    }

    private enum Pass
    {
        Pattern,
        Range,
        Melee,
    }
}
