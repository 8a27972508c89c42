/*
 * Schedules a batch of rays behind the job that writes their commands and checks each result
 * against a wall at x = 10, worked out by a small ray query instead of a physics scene. The same
 * arrays then go through the null raycaster, which must report no hits.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Physics;
using Engine.Physics;

namespace Engine.Tests.Entities;

public sealed class RaycastBatchTests
{
    [Fact]
    public void ABatchCastFillsOneResultPerCommandAfterItsDependency()
    {
        const int Count = 500;
        var commands = new NativeArray<RaycastCommand>(Count, Allocator.TempJob);
        var results = new NativeArray<RaycastHit>(Count, Allocator.TempJob);
        var fill = new FillCommands { Commands = commands }.Schedule(Count, 32);
        IBatchRaycaster caster = new ParallelBatchRaycaster(new WallAtX());
        // The commands are still being written when this is scheduled; passing the fill handle is
        // what keeps a ray from being read too early.
        caster.ScheduleBatch(commands, results, 4, fill).Complete();

        for (int i = 0; i < Count; i++)
        {
            if (i % 2 == 0)
            {
                Assert.True(results[i].HasCollider);
                Assert.Equal(10f, results[i].Distance);
                Assert.Equal(new Vector3(10, i, 0), results[i].Point);
            }
            else
            {
                Assert.Equal(default, results[i]);
            }
        }

        // The results still hold 250 hits from the first cast, so the null caster must overwrite
        // them and not merely leave them alone.
        NullBatchRaycaster.Instance.ScheduleBatch(commands, results, 4, default).Complete();
        Assert.All(results.ToArray(), r => Assert.False(r.HasCollider));
        commands.Dispose();
        results.Dispose();
    }

    private struct FillCommands : IJobParallelFor
    {
        public NativeArray<RaycastCommand> Commands;

        // Even rays start close enough to reach the wall at x = 10; odd ones are too short.
        public readonly void Execute(int index) =>
            Commands[index] = new RaycastCommand(new Vector3(index % 2 == 0 ? 0 : -100, index, 0), Vector3.UnitX, 20f, ~0);
    }

    private sealed class WallAtX : IRaycastQuery
    {
        /// <summary>
        /// Uses only its arguments and no fields, so calls from several threads cannot disturb each
        /// other.
        /// </summary>
        public bool Raycast(in RaycastCommand command, out RaycastHit hit)
        {
            // Direction is ignored, so this holds only for rays along +X. From x = 0 the wall is
            // 10 away, within the length of 20; from -100 it is 110 away and missed. A start on or
            // past the wall gives zero or less, also a miss.
            float distance = 10f - command.From.X;
            if (distance <= 0 || distance > command.Distance)
            {
                hit = default;
                return false;
            }

            hit = new RaycastHit { Point = new Vector3(10, command.From.Y, 0), Normal = -Vector3.UnitX, Distance = distance, ColliderId = 1 };
            return true;
        }
    }
}
