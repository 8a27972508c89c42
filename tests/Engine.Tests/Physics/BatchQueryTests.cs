/*
 * Checks that queries handed to the physics world in batches give what its single casts give: from
 * several threads, from a scheduled job and with several result slots for a command. Each test
 * builds its own scene, runs a batch or a job, and compares the results with single casts or known
 * distances. Result slots lie in blocks of equal length, one block for each command, in command
 * order. Tests that call the batch methods on the world itself call PrepareQueries first; the
 * scheduled raycaster is used here without that call.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public class BatchQueryTests
{
    [Fact]
    public void Batched_ray_casts_on_worker_threads_give_the_hits_of_single_casts()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        for (var i = 0; i < 10; i++)
        {
            var post = new SceneObject("Post" + i);
            post.Transform.Position = new Vector3(i - 5f, 1f, 3f);
            post.Layer = i % 2 == 0 ? 0 : 8;
            post.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f);
        }

        var commands = new RaycastCommand[400];
        for (var i = 0; i < commands.Length; i++)
        {
            // x runs from -5 to 4.75 in steps of 0.25, against posts 1 apart and 0.5 wide: one ray
            // in four meets a post's centre and one in four passes clear. Every third ray sees
            // layer 8 alone, so i = 24, at x = 1, passes through Post6 on layer 0.
            var x = (i % 40 * 0.25f) - 5f;
            commands[i] = new RaycastCommand(new Vector3(x, 1f, -5f), Vector3.UnitZ * 3f, 20f, i % 3 == 0 ? 1 << 8 : Engine.Physics.Physics.AllLayers);
        }

        var world = scene.World;
        world.PrepareQueries();
        var results = new RaycastHit[commands.Length];
        Parallel.For(0, 8, part =>
        {
            // Each part takes 50 commands and the 50 slots of the same indices, so part 3 covers
            // 150 to 199 and no two threads write the same slot.
            var size = commands.Length / 8;
            world.RaycastBatch(commands.AsSpan(part * size, size), results.AsSpan(part * size, size));
        });

        var hits = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            var command = commands[i];
            var expected = world.Raycast(command.From, command.Direction, out var single, command.Distance, command.LayerMask);
            Assert.Equal(expected, results[i].HasCollider);
            Assert.Equal(single.ColliderId, results[i].ColliderId);
            Assert.Equal(single.Distance, results[i].Distance);
            hits += expected ? 1 : 0;
        }

        // The range shows that the rays are a mix; if they all hit or all missed, the comparison
        // above would say little about masks and gaps.
        Assert.InRange(hits, 50, 350);
        Assert.Equal("Post1", results.First(r => r.HasCollider && r.Collider!.SceneObject.Layer == 8).Collider!.Name[..5]);
    }

    [Fact]
    public void Batches_fill_their_slots_nearest_first_and_clear_what_they_do_not_use()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var crate = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, "Crate");
        crate.IsKinematic = true;

        RaycastCommand[] rays =
        [
            new(new Vector3(0f, 5f, 0f), -Vector3.UnitY),
            new(new Vector3(5f, 5f, 0f), Vector3.UnitY),
        ];
        var hits = new RaycastHit[4];
        // The slots start with a made-up hit, so a slot the batch neither fills nor clears would
        // keep collider 99 and fail the checks.
        hits.AsSpan().Fill(new RaycastHit { ColliderId = 99, Distance = 1f });
        scene.World.PrepareQueries();

        // A command made with the constructor keeps its first hit; 0 takes what the batch allows.
        scene.World.RaycastBatch(rays, hits, maxHits: 2);
        Assert.Equal("Crate", hits[0].Collider!.Name);
        Assert.False(hits[1].HasCollider);
        Assert.All(hits[2..], h => Assert.False(h.HasCollider));

        rays[0].MaxHits = 0;
        scene.World.RaycastBatch(rays, hits, maxHits: 2);
        // The ray from y = 5 goes on through the crate's top at 1 to the floor at 0, so the hits
        // come in order of distance, 4 before 5.
        Assert.Equal(["Crate", "Floor"], hits[..2].Select(h => h.Collider!.Name));

        SpherecastCommand[] spheres = [new(new Vector3(3f, 5f, 0f), 0.5f, -Vector3.UnitY)];
        var sphereHits = new RaycastHit[1];
        scene.World.SpherecastBatch(spheres, sphereHits);
        // The distance is how far the sphere's centre travels: from y = 5 to its radius of 0.5
        // above the floor.
        Assert.Equal(4.5f, sphereHits[0].Distance, 0.01f);

        OverlapSphereCommand[] overlaps = [new(new Vector3(0f, 1f, 0f), 0.2f), new(new Vector3(0f, 9f, 0f), 0.2f)];
        var found = new ColliderHit[4];
        scene.World.OverlapSphereBatch(overlaps, found, maxHits: 2);
        // The first sphere reaches down to y = 0.8, into the crate but clear of the floor, and the
        // second touches nothing, so three of the four slots end empty.
        Assert.Equal("Crate", found[0].Collider!.Name);
        Assert.All(found[1..], h => Assert.False(h.HasCollider));

        // Two commands with two slots each need four; a span of three is refused.
        Assert.Throws<ArgumentException>(() => scene.World.RaycastBatch(rays, new RaycastHit[3], maxHits: 2));
    }

    [Fact]
    public void The_entity_runtimes_batched_ray_cast_runs_on_job_workers_against_the_physics_world()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(2f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>();

        const int Count = 256;
        var commands = new NativeArray<RaycastCommand>(Count, Allocator.TempJob);
        var results = new NativeArray<RaycastHit>(Count, Allocator.TempJob);
        try
        {
            for (var i = 0; i < Count; i++)
            {
                commands[i] = new RaycastCommand(new Vector3((i % 16 * 0.5f) - 2f, 5f, 0f), -Vector3.UnitY, 10f, Engine.Physics.Physics.AllLayers);
            }

            // Complete blocks until the results are written, so the loop below reads finished
            // slots and the finally block frees arrays that the job has done with.
            scene.World.BatchRaycaster.ScheduleBatch(commands, results, 4, default).Complete();

            for (var i = 0; i < Count; i++)
            {
                Assert.True(scene.World.Raycast(commands[i], out var single));
                Assert.Equal(single.ColliderId, results[i].ColliderId);
                Assert.Equal(single.Point, results[i].Point);
            }

            // The ray at x = 2 (i = 8) falls from y = 5 onto the crate's top at 1.
            Assert.Contains(results.ToArray(), r => r.Collider == crate.GetComponent<BoxCollider>() && r.Distance == 4f);
        }
        finally
        {
            commands.Dispose();
            results.Dispose();
        }
    }

    /// <summary>
    /// A query job handed to the world holds it still: a collider removed while the job runs waits for it, so the
    /// job's casts before and after the removal's moment both see the world of their start.
    /// </summary>
    [Fact]
    public void A_collider_removed_while_a_tracked_query_job_runs_waits_for_the_job_to_finish()
    {
        using var scene = new PhysicsScene();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = new Vector3(4f, 2f, 0.5f);
        var world = scene.World;
        world.PrepareQueries();
        using var started = new ManualResetEventSlim();
        using var removed = new ManualResetEventSlim();
        var seen = new bool[2];
        var job = new GatedCast { World = world, Started = started, Removed = removed, Seen = seen }.Schedule();
        world.TrackQueryJob(job);
        Assert.True(world.QueriesRunning);
        // Waiting for the first cast keeps the removal from coming before it; the limit turns a
        // job that does not start into a failure instead of a hang.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the job did not start");

        // This blocks until the job is done, so removed is set too late for the job to see. If it
        // did not wait, the job would wake early and its second cast would miss the wall.
        collider.Enabled = false;
        removed.Set();
        job.Complete();

        Assert.Equal([true, true], seen);
        Assert.False(world.QueriesRunning);
        Assert.False(world.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 10f));
    }

    /// <summary>Casts at the wall, waits a while for the main thread to say it removed the wall, and casts again.</summary>
    private struct GatedCast : IJob
    {
        public PhysicsWorld World;
        public ManualResetEventSlim Started;
        public ManualResetEventSlim Removed;
        /// <summary>
        /// An array, so that a copy of this struct run on a worker still writes to the two slots
        /// the test reads.
        /// </summary>
        public bool[] Seen;

        public readonly void Execute()
        {
            var ray = new RaycastCommand(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f);
            Seen[0] = World.Raycast(ray, out _);
            Started.Set();

            // Held by the world, the main thread cannot say so before this wait ends.
            Removed.Wait(TimeSpan.FromMilliseconds(300));
            Seen[1] = World.Raycast(ray, out _);
        }
    }
}
