/*
 * Tests how the world map is generated in chunks around a moving target and how its slots become
 * scene objects. A scene is either manual, where the test fills slots and the build queue itself,
 * or streaming, where GenerateMapNearPlayer picks the chunks. Streaming tests either initialize
 * the map and call generate on the test thread, or step a host frame, which builds the first chunk
 * and starts the worker thread. From then on test and worker share the map, so GeneratedChunks is
 * read under MapLock while the worker may be running.
 */
using System.Numerics;
using Engine.Logging;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// AbstractMap.Seed is static, and xUnit runs the tests of one collection one after another, so no
/// other test of the collection changes it during a run.
/// </summary>
[Collection(LevelgenStatics.Name)]
public sealed class StreamingTests
{
    /// <summary>
    /// Upper bound for waits on the worker or a helper thread; reaching it fails the test instead
    /// of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void CellsAndWorldPositionsConvertAboutTheHost()
    {
        using var world = WorldScene.Manual();
        world.Host.Transform.Position = new Vector3(10f, 3f, -4f);

        // Slots are 2 units apart and slot zero lies 1 unit above the host, so (3, 2, -2) lands at
        // (10 + 6, 4 + 4, -4 - 4).
        Assert.Equal(new Vector3(10f, 4f, -4f), world.Map.GetWorldspacePosition(Vector3Int.Zero));
        Assert.Equal(new Vector3(16f, 8f, -8f), world.Map.GetWorldspacePosition(new Vector3Int(3, 2, -2)));
        // Horizontally a cell reaches 1 unit to either side of its slot's position. Slot 3 is at x
        // = 16, so 16.9 still belongs to it, while 17.1 on the next line is past the border at 17
        // and gives 4.
        Assert.Equal(new Vector3Int(3, 2, -2), world.Map.GetMapPosition(new Vector3(16.9f, 8f, -8.9f)));
        Assert.Equal(new Vector3Int(4, 0, -3), world.Map.GetMapPosition(new Vector3(17.1f, 3.5f, -9.1f)));
    }

    [Fact]
    public void TheNearestChunkNotGeneratedComesFirst_OnePerCall_AndNoneBeyondTheRange()
    {
        using var world = WorldScene.Streaming(new Vector3(0f, 9f, 0f));
        world.Map.Initialize();
        var streamer = world.Streamer!;
        // No frame is stepped in this test, so no worker starts, and each generate call runs here
        // on the positions sampled just before it.
        streamer.SamplePositions();

        streamer.generate();
        Assert.Equal([new Vector3Int(0, 0, 0)], streamer.GeneratedChunks);

        // Moved far away, the target has its own chunk generated first, then those around it, one a call.
        world.TargetObject.Transform.Position = new Vector3(100f, 0f, 100f);
        streamer.SamplePositions();
        streamer.generate();
        // A chunk is 4 slots or 8 units wide and its centre is at (c + 0.5) * 8 - 1, so chunk 12
        // is centred on 99, the nearest centre to 100.
        Assert.Contains(new Vector3Int(12, 0, 12), streamer.GeneratedChunks);
        streamer.generate();
        Assert.Equal(3, streamer.GeneratedChunks.Count);
        var third = streamer.GeneratedChunks.Last();
        // The sum of the two offsets is 1 for a side neighbour and 2 for a diagonal one, so the
        // third chunk must touch chunk (12, 0, 12).
        Assert.InRange(Math.Abs(third.X - 12) + Math.Abs(third.Z - 12), 1, 2);

        // Every chunk centre lies farther than the range: nothing more.
        streamer.Range = 1f;
        // At 103 the target is midway between the centres 99 and 107, about 5.7 units from the
        // nearest ones, well over the range of 1.
        world.TargetObject.Transform.Position = new Vector3(103f, 0f, 103f);
        streamer.SamplePositions();
        streamer.generate();
        Assert.Equal(3, streamer.GeneratedChunks.Count);
        // 4 by 4 slots on 6 layers make 96.
        Assert.Equal(96, streamer.getSlotsInChunk(new Vector3Int(12, 0, 12)).Count());
    }

    [Fact]
    public void OneFramesBuildPlacesFiftyObjects_AndSlotsThatPlaceNothingCostNothing()
    {
        using var world = WorldScene.Manual();
        var ground = world.Module("ground", 0);
        var air = world.Module("air", 0);
        var slots = new List<Slot>();
        for (var i = 0; i < 200; i++)
        {
            var slot = world.World.GetSlot(new Vector3Int(i, 0, 0))!;
            // Even slots get air and odd ones ground, so the fiftieth ground slab is slot 99 and
            // slot 100 is the next in the queue.
            slot.Module = i % 2 == 0 ? air : ground;
            world.World.BuildQueue.Enqueue(slot);
            slots.Add(slot);
        }

        Assert.True(world.Map.BuildStep());

        // 50 ground slabs, and the 50 slots of air met before the fiftieth.
        Assert.Equal(50, world.Host.Transform.ChildCount);
        Assert.Equal(100, world.World.BuildQueue.Count);
        Assert.Same(slots[100], world.World.BuildQueue.Peek());
        Assert.NotNull(slots[99].SceneObject);
        Assert.Null(slots[98].SceneObject);
        Assert.Equal("ground (99, 0, 0)", slots[99].SceneObject!.Name);
        Assert.Null(slots[99].SceneObject!.GetComponent<ModulePrototype>());

        // While the worker holds the map the step builds nothing.
        var held = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // The lock must be held by another thread: a C# lock is re-entrant, so the test thread
        // would pass through its own.
        var holder = new Thread(() =>
        {
            lock (world.Map.MapLock)
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        try
        {
            // Waiting for the signal makes sure that the lock is taken before BuildStep tries for
            // it.
            Assert.True(held.Wait(Patience));
            Assert.False(world.Map.BuildStep());
            Assert.Equal(100, world.World.BuildQueue.Count);
        }
        finally
        {
            // Released in the finally block, so that a failed assertion cannot leave the holder
            // waiting and Join blocked.
            release.Set();
            holder.Join();
        }

        Assert.True(world.Map.BuildStep());
        Assert.Equal(100, world.Host.Transform.ChildCount);
    }

    [Fact]
    public void ASlotReopenedAfterItWasBuiltKeepsItsObjectUntilRebuilt_ThenTheObjectIsReplaced()
    {
        using var world = WorldScene.Manual();
        var slot = world.World.GetSlot(new Vector3Int(2, 0, 2))!;
        var ground = world.Module("ground", 0);
        slot.Collapse(ground);
        world.Map.BuildStep();
        var first = slot.SceneObject!;
        Assert.Equal(world.Map.GetWorldspacePosition(slot.Position), first.Transform.Position);

        // Undo reopens the slot but leaves its object in the scene; only the next collapse and
        // build replace it.
        world.World.Undo(1);
        Assert.False(slot.Collapsed);
        world.Map.BuildStep();
        Assert.Same(first, slot.SceneObject);

        slot.Collapse(world.Module("pillar", 0));
        world.Map.BuildStep();
        world.Blocks.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.StartsWith("pillar ", slot.SceneObject!.Name, StringComparison.Ordinal);

        // A turned block is turned about the vertical: its forward edge looks along +X after one quarter.
        var wall = world.Place("wall", 1, 5, 0, 5);
        // The rotation is computed in floating point, so the direction is compared within a
        // tolerance.
        Assert.True(Vector3.Distance(Vector3.UnitX, wall.SceneObject!.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void AtStartTheFirstChunkIsBuilt_ThenTheWorkerGrowsTheWorldAroundTheTarget()
    {
        AbstractMap.Seed = 5;
        using var world = WorldScene.Streaming(new Vector3(0f, 1f, 0f));
        // The worker logs on its own thread, so the capture has to take in other threads for the
        // check on warnings to mean anything.
        using var log = Log.Capture(currentThreadOnly: false);
        world.Blocks.Host.Step();
        var streamer = world.Streamer!;
        Assert.True(streamer.Running);
        Assert.True(world.Host.Transform.ChildCount > 0, "the first chunk is built before the worker starts");

        Assert.True(StepUntil(world, () => Count(world) >= 20), $"{Count(world)} chunks");
        lock (world.Map.MapLock)
        {
            // The formula gives the chunk's centre on the ground plane: chunk (-1, 0, 0) is
            // centred on (-5, 0, 3), about 5.8 units from the target. Height is left out, as the
            // target stands at the origin apart from its y.
            Assert.All(streamer.GeneratedChunks, c => Assert.True(Vector3.Distance(new Vector3((c.X + 0.5f) * 8f - 1f, 0f, (c.Z + 0.5f) * 8f - 1f), Vector3.Zero) < streamer.Range));
            Assert.Empty(streamer.FailedChunks);
        }

        world.Blocks.Host.StepUntil(() => world.World.BuildQueue.Count == 0, 600);
        // Disabling stops the worker before it returns, so Running can be checked at once and the
        // count taken below stays put until the streamer is enabled again.
        streamer.Enabled = false;
        Assert.False(streamer.Running);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        // Re-enabled, it goes on where it was.
        var before = Count(world);
        world.TargetObject.Transform.Position = new Vector3(40f, 0f, 0f);
        streamer.Enabled = true;
        Assert.True(StepUntil(world, () => Count(world) > before));
    }

    [Fact]
    public void DisablingDuringACollapseEndsTheWorkerBetweenTwoSteps_AndLeavesTheChunkUnmarked()
    {
        using var world = WorldScene.Streaming(Vector3.Zero);
        using var log = Log.Capture(currentThreadOnly: false);
        var streamer = world.Streamer!;
        var reached = new ManualResetEventSlim();
        var steps = 0;
        var stoppedAfter = -1;
        streamer.BetweenSteps = () =>
        {
            // The first chunk is generated on the frame's thread and passes through this hook too.
            // The name test comes first and short-circuits, so steps counts the worker's steps
            // alone.
            if (Thread.CurrentThread.Name != "World generator" || ++steps < 10)
            {
                return;
            }

            // Ten steps into the worker's first chunk, hold on until the stop is asked for.
            if (steps == 10)
            {
                reached.Set();
                // Holding the worker here puts the stop request inside the tenth step. Without the
                // wait the chunk could be finished before the test disables the streamer.
                SpinWait.SpinUntil(() => streamer.StopRequested, Patience);
                stoppedAfter = steps;
            }
        };

        // The hook is in place before the first frame starts the worker, so its tenth step is in its first chunk.
        world.Blocks.Host.Step();
        Assert.True(reached.Wait(Patience), "the worker began a chunk");
        var chunk = Vector3Int.Zero;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        streamer.Enabled = false;
        watch.Stop();

        Assert.False(streamer.Running);
        Assert.True(watch.Elapsed < GenerateMapNearPlayer.JoinLimit, $"joined after {watch.Elapsed}");
        Assert.Equal(10, stoppedAfter);
        // Still ten: the worker saw the request before it took another step. The only marked chunk
        // is the one built at the start, and the work area is empty.
        Assert.Equal(10, steps);
        Assert.Equal([chunk], streamer.GeneratedChunks);
        Assert.Empty(world.World.WorkArea!);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AnErrorOnTheWorkerEndsItWithTheErrorLogged_AndWhatWasBuiltStays()
    {
        using var world = WorldScene.Streaming(Vector3.Zero);
        using var log = Log.Capture(currentThreadOnly: false);
        world.Blocks.Host.Step();
        var streamer = world.Streamer!;
        var built = world.Host.Transform.ChildCount;
        // The hook is swapped while the worker is already running, and it throws only there, so an
        // error cannot come out of a host frame on the test thread.
        streamer.BetweenSteps = () =>
        {
            if (Thread.CurrentThread.Name == "World generator")
            {
                throw new InvalidOperationException("a broken step");
            }
        };

        Assert.True(SpinWait.SpinUntil(() => !streamer.Running, Patience));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("the world generator stopped: InvalidOperationException: a broken step", StringComparison.Ordinal));
        world.Blocks.Host.Step();
        // At least as many, not exactly as many, because the frame may still build slots that the
        // worker had queued.
        Assert.True(world.Host.Transform.ChildCount >= built);
    }

    [Fact]
    public void AWorldOfTheBlockSetFillsWithoutGivingUp_WithHousesAmongTheGround()
    {
        AbstractMap.Seed = 1;
        using var world = WorldScene.Streaming(Vector3.Zero);
        world.Map.Initialize();
        var streamer = world.Streamer!;
        streamer.Range = 60f;
        streamer.SamplePositions();
        using var log = Log.Capture();
        // No frame runs, so generation stays on this thread and nothing drains the build queue; it
        // can be read below as the record of what was collapsed.
        for (var i = 0; i < 36; i++)
        {
            streamer.generate();
        }

        Assert.Equal(36, streamer.GeneratedChunks.Count);
        Assert.Empty(streamer.FailedChunks);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        // A queued slot may have been reopened since, so slots that are not collapsed are filtered
        // out before their module is read.
        var built = world.World.BuildQueue.Where(s => s.Collapsed).Select(s => s.Module!.PrototypeName).ToList();
        Assert.Contains("room_door", built);
        Assert.Contains("roof_edge", built);
        Assert.True(built.Count(n => n == "ground") > built.Count(n => n == "wall"));
    }

    /// <summary>Steps frames until the condition holds, in real time: the worker pauses 50 ms between chunks however fast frames run.</summary>
    private static bool StepUntil(WorldScene world, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is checked only after the condition has failed, so a condition that
            // already holds succeeds without a frame.
            if (watch.Elapsed > Patience)
            {
                return false;
            }

            world.Blocks.Host.Step();
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>
    /// The worker adds chunks while frames run, so the count is taken under the map's lock.
    /// </summary>
    private static int Count(WorldScene world)
    {
        lock (world.Map.MapLock)
        {
            return world.Streamer!.GeneratedChunks.Count;
        }
    }
}
