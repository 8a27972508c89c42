using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Keeps a one-frame grid of the hashed entities (every entity with <see cref="HashedPosition"/> and a pose, hosted or
/// not, dead or alive) and answers area searches: a searcher with <see cref="QueryHashedPosition"/> and no
/// <see cref="HasTargets"/> gets the first four props of its layer that its rings of probes find, as a
/// <see cref="HasTargets"/> added through the group's command buffers (seen from the next frame). One that finds
/// nothing gets nothing and is searched again next frame; one already answered is not searched until its reader
/// removes the answer.
/// <para>
/// Enabled when the world is made, switched off by start-up and on again by the first enabled turret. The grid of
/// one frame is released at the start of the next update, and when the system stops running. Main thread; hashing
/// and searching run as parallel jobs.
/// </para>
/// </summary>
[UpdateInGroup(typeof(QFTSystem))]
public sealed class HashedPositionSystem : SystemBase
{
    /// <summary>The most targets one search answers.</summary>
    public const int MaxTargets = 4;

    private EntityQuery hashed = null!;
    private EntityQuery searchers = null!;
    private EntityCommandBufferSystem commands = null!;
    private NativeParallelMultiHashMap<int, int> cellMap;
    private NativeArray<HashedEntry> entries;
    private JobHandle usingMap;

    /// <summary>True while a grid of the current frame is kept; for tests.</summary>
    internal bool HasCellMap => cellMap.IsCreated;

    /// <summary>The key of the grid cell of edge <paramref name="cellRadius"/> that holds <paramref name="position"/>.</summary>
    public static int CellKey(Vector3 position, float cellRadius) => VectorMath.Hash(Int3.CellOf(position, cellRadius));

    /// <inheritdoc />
    protected override void OnCreate()
    {
        hashed = GetEntityQuery(ComponentType.ReadOnly<HashedPosition>(), ComponentType.ReadOnly<ManualWorldPosition>());
        searchers = GetEntityQuery(ComponentType.ReadOnly<QueryHashedPosition>(), ComponentType.Exclude<HasTargets>());
        DeclareAccess<ECSPropShell>(isReadOnly: true);
        commands = QFTSystem.CommandBuffers(World);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        ReleaseCellMap();
        int count = hashed.CalculateEntityCount();
        if (count == 0)
        {
            return;
        }

        cellMap = new NativeParallelMultiHashMap<int, int>(count, Allocator.TempJob);
        entries = new NativeArray<HashedEntry>(count, Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
        var hash = JobEntity<HashedPosition, ManualWorldPosition>.ScheduleParallel(
            new HashPositions { Cells = cellMap.AsParallelWriter(), Entries = entries }, hashed, Dependency);
        usingMap = hash;
        if (!searchers.IsEmpty)
        {
            var find = JobEntity<QueryHashedPosition>.ScheduleParallel(
                new Findtargets { Cells = cellMap, Entries = entries, Commands = commands.CreateCommandBuffer().AsParallelWriter() },
                searchers,
                hash);
            commands.AddJobHandleForProducer(find);
            usingMap = find;
        }

        Dependency = usingMap;
    }

    /// <inheritdoc />
    protected override void OnStopRunning() => ReleaseCellMap();

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseCellMap();

    private void ReleaseCellMap()
    {
        // The jobs of the frame that made the grid have finished by the next update; this only guards a caller
        // that updates the system twice in one frame.
        usingMap.Complete();
        usingMap = default;
        if (cellMap.IsCreated)
        {
            cellMap.Dispose();
            entries.Dispose();
        }
    }

    /// <summary>What a search needs of one hashed entity: its prop id (0 when it stands for no prop) and its layer.</summary>
    internal struct HashedEntry
    {
        public uint propId;
        public int layer;
    }

    /// <summary>Enters one hashed entity in the grid under its own cell size, by its index in the selection.</summary>
    internal struct HashPositions : IJobEntity<HashedPosition, ManualWorldPosition>
    {
        public NativeParallelMultiHashMap<int, int>.ParallelWriter Cells;
        public NativeArray<HashedEntry> Entries;

        public readonly void Execute(in EntityContext entity, ref HashedPosition hashed, ref ManualWorldPosition pose)
        {
            int k = entity.IndexInQuery;
            Entries[k] = new HashedEntry
            {
                propId = entity.Has<ECSPropShell>() ? entity.Get<ECSPropShell>().propId : 0,
                layer = hashed.byType.layer,
            };
            Cells.Add(CellKey(pose.Position, hashed.byType.CellRadius), k);
        }
    }

    /// <summary>
    /// One searcher's rings of probes: ring i probes the 27 points i half-cells apart around the centre (corners,
    /// edge midpoints, face centres and the centre), a outermost, and stops at the fourth match. Entries of other
    /// cells that share a probe's key are taken too, and an entity reached by two probes takes two slots.
    /// </summary>
    internal struct Findtargets : IJobEntity<QueryHashedPosition>
    {
        public NativeParallelMultiHashMap<int, int> Cells;
        public NativeArray<HashedEntry> Entries;
        public EntityCommandBuffer.ParallelWriter Commands;

        public readonly void Execute(in EntityContext entity, ref QueryHashedPosition query)
        {
            if (query.areaBlockSize <= 0)
            {
                return;
            }

            var found = default(HasTargets);
            int count = 0;
            float h = query.byType.CellRadius * 0.5f;
            for (int i = 1; i <= query.areaBlockSize; i++)
            {
                for (int a = -1; a <= 1; a++)
                {
                    for (int b = -1; b <= 1; b++)
                    {
                        for (int c = -1; c <= 1; c++)
                        {
                            var probe = query.fromPos + new Vector3(h * a * i, h * b * i, h * c * i);
                            if (TestBlockAt(probe, in query.byType, ref found, ref count))
                            {
                                Commands.AddComponent(entity.IndexInQuery, entity.Entity, found);
                                return;
                            }
                        }
                    }
                }
            }

            if (count > 0)
            {
                Commands.AddComponent(entity.IndexInQuery, entity.Entity, found);
            }
        }

        /// <summary>One probe: the props of the sought layer stored under the probe cell's key, into the next slots; true once full.</summary>
        private readonly bool TestBlockAt(Vector3 probe, in HashType byType, ref HasTargets found, ref int count)
        {
            foreach (int index in Cells.GetValuesForKey(CellKey(probe, byType.CellRadius)))
            {
                var hashedEntry = Entries[index];

                // An entity that stands for no prop has no id to answer with.
                if (hashedEntry.layer != byType.layer || hashedEntry.propId == 0)
                {
                    continue;
                }

                switch (count++)
                {
                    case 0:
                        found.target1 = hashedEntry.propId;
                        break;
                    case 1:
                        found.target2 = hashedEntry.propId;
                        break;
                    case 2:
                        found.target3 = hashedEntry.propId;
                        break;
                    default:
                        found.target4 = hashedEntry.propId;
                        return true;
                }
            }

            return false;
        }
    }
}
