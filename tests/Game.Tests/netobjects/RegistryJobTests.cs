/*
 * Drives PropRegistry, PlayerRegistry and PropCommandBatches directly, without a scene attach.
 * Each test opens a NetObjHost first, since shells, steps and sent messages go through it, then
 * builds its own registry objects and compares lookups, hosting states or pool counts after each
 * change. A PropRegistry and a PropCommandBatches are each constructed over a PlayerRegistry. Two
 * tests also check that the static NetObjManager tables still count zero, which shows that the
 * instances keep their own state.
 */
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// The registry's jobs each on their own, made fresh beside the process-wide registry (which stays empty): the prop
/// table, the player tables and the outgoing command batches.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class RegistryJobTests
{
    [Fact]
    public void ThePropTableFindsEachPropByItsIdAfterARemovalFromTheMiddleAndRefusesATakenId()
    {
        using var host = NetObjHost.Create();
        var registry = new PropRegistry(new PlayerRegistry());
        var made = new Dictionary<uint, PropShell>();
        for (uint id = 10; id <= 14; id++)
        {
            made[id] = registry.Add(new SceneObject("prop " + id), id)!;
        }

        // Taking out 11, the second of five, makes the later lookups prove that 12, 13 and 14 are
        // still reached by their own ids once an earlier entry has gone.
        registry.CleanUp(made[11]);
        using (var log = Log.Capture())
        {
            // Id 12 still belongs to its first shell, so Add returns null and logs; the loop below
            // then finds that first shell unchanged under 12.
            Assert.Null(registry.Add(new SceneObject("twin"), 12));
            Assert.Contains(log.Messages, m => m.StartsWith("prop id 12 is registered already", StringComparison.Ordinal));
        }

        Assert.Null(registry.Get(11));
        foreach (uint id in new uint[] { 10, 12, 13, 14 })
        {
            Assert.Same(made[id], registry.Get(id));
        }

        Assert.Equal([10u, 12u, 13u, 14u], registry.Props.ToArray().Select(p => p.propInfo.propId));

        // A prop whose object went without a clean-up is still keyed, but no lookup hands it out.
        EngineObject.Destroy(made[13].SceneObject);
        host.Step();
        Assert.True(registry.Props.ContainsKey(13));
        Assert.Null(registry.Get(13));
        Assert.Same(made[14], registry.Get(14));
        Assert.Equal(0, NetObjManager.NetworkProps.Count);
    }

    [Fact]
    public void ThePropTableHostsAnIdOnceAndStopsOnlyWhatItHostsUnlessForced()
    {
        using var host = NetObjHost.Create();
        var registry = new PropRegistry(new PlayerRegistry());
        var first = registry.Add(new SceneObject("first"), 1)!;
        var second = registry.Add(new SceneObject("second"), 2)!;

        // Hosting keeps the order of first adding: 2 then 1 gives [2, 1]. The second call for 2
        // adds no duplicate, and 99, which has no registered prop, adds nothing.
        registry.AddToHost(2);
        registry.AddToHost(1);
        registry.AddToHost(2);
        registry.AddToHost(99);
        var walk = new List<uint>();
        registry.Hosted.CopyTo(walk);
        Assert.Equal([2u, 1u], walk);
        Assert.Equal("second", registry.HostedNames[2]);
        Assert.Equal(HostingState.Hosting, first.hostingState);

        registry.RemoveFromHost(2, force: false);
        Assert.Equal(HostingState.Client, second.hostingState);
        Assert.False(registry.HostedNames.ContainsKey(2));

        // Never hosted here: an unforced stop changes nothing, a forced one passes the switch.
        var third = registry.Add(new SceneObject("third"), 3)!;
        registry.RemoveFromHost(3, force: false);
        Assert.Equal(HostingState.Unknown, third.hostingState);
        registry.RemoveFromHost(3, force: true);
        Assert.Equal(HostingState.Client, third.hostingState);
        // Only prop 1 is left: 2 was stopped, 99 never entered, and the forced stop of 3 changed
        // its state without touching the hosted count.
        Assert.Equal(1, registry.Hosted.Count);
    }

    [Fact]
    public void APlayerIsFoundByTheLowBitsOfItsEntityIdAndByItsAvatarUntilItsShellIsDestroyed()
    {
        using var host = NetObjHost.Create();
        var players = new PlayerRegistry();
        EntityShell Build(ulong eid, ulong avatar) => players.Build(Sync(eid, avatar))!;

        // The scene server's 64-bit entity ids; the tables key them by their low 32 bits.
        var a = Build((7UL << 32) | 5, 50);
        var b = Build((7UL << 32) | 6, 60);
        var c = Build(7, 70);
        using (var log = Log.Capture())
        {
            // Both (7 << 32) | 6 and (9 << 32) | 6 reduce to key 6, so this entity collides with b
            // and is refused. The refusal has to come before avatar 61 is recorded, as the lookups
            // below show.
            Assert.Null(players.Build(Sync((9UL << 32) | 6, 61)));
            Assert.Contains(log.Messages, m => m.StartsWith("ignore buildShell", StringComparison.Ordinal));
        }

        Assert.Same(a, players.Get(5));
        Assert.Same(b, players.GetByAvatarId(60));
        Assert.Null(players.GetByAvatarId(61));
        Assert.Equal([50ul, 60ul, 70ul], players.AvatarIds);

        // The key is the low half, 6, not the full entity id. Removing the middle player must
        // clear its avatar entry too and leave c reachable by both 7 and 70.
        players.Destroy(6);
        host.Step();
        Assert.Null(players.Get(6));
        Assert.Null(players.GetByAvatarId(60));
        Assert.Equal([50ul, 70ul], players.AvatarIds);
        Assert.Same(c, players.Get(7));
        Assert.Same(c, players.GetByAvatarId(70));
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, NetObjManager.GetShellCount());
    }

    [Fact]
    public void SteadyFramesOfCommandsReuseTheirBatchesListsAndCommandsAndKeepIssueOrder()
    {
        using var host = NetObjHost.Create();
        var players = new PlayerRegistry();
        var batches = new PropCommandBatches(players);
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = 1 };
        players.Build(Sync(2, 2));
        // Holds the created counts of the three pools after the previous frame; frame 0 only fills
        // it, and each later frame must match it, meaning that no new object was made.
        var made = (Commands: 0, Batches: 0, Lists: 0);
        for (int frame = 0; frame < 4; frame++)
        {
            // Two props, the first used again after the second: two batches, in the order the props came first.
            var taken = new List<PropCommand>();
            foreach (uint propId in new uint[] { 8, 8, 9, 8 })
            {
                var command = batches.CommandPool.Get();
                // A command from the pool must arrive with an empty meta, otherwise the byte added
                // below would pile up behind those of earlier frames.
                Assert.Equal(0, command.meta.Count);
                command.command = (ushort)PROP_COMMAND.PROP_SET_SCALE;
                command.meta.Add((byte)frame);
                taken.Add(command);
                batches.Queue(propId, 100 + propId, command);
            }

            Assert.Equal(taken.Count, taken.Distinct().Count());
            Assert.Equal([8u, 9u], batches.Queued.Select(b => b.propID));
            Assert.Equal([108u, 109u], batches.Queued.Select(b => b.parent_propID));
            var eights = batches.Queued[0].commands.AsSpan().ToArray();
            Assert.Equal([taken[0], taken[1], taken[3]], eights);
            // Issue ids run on across frames and props, four per frame. In frame 2 the commands
            // get 9 to 12; the third goes to prop 9, so prop 8 holds 9, 10 and 12, which less 8
            // gives 1, 2 and 4.
            Assert.Equal([1u, 2u, 4u], eights.Select(c => c.commandIssueID - (uint)(frame * 4)));

            batches.SendQueued();
            Assert.Empty(batches.Queued);
            var now = (batches.CommandPool.CreatedCount, batches.BatchPool.CreatedCount, batches.ListPool.CreatedCount);
            if (frame > 0)
            {
                Assert.Equal(made, now);
            }

            made = now;
        }

        Assert.Equal(100, batches.CommandPool.FreeCount);
        Assert.Equal(100, batches.BatchPool.FreeCount);
        // Four frames with two batches each make eight messages, one per batch and not one per
        // command, which would be sixteen.
        Assert.Equal(8, host.Server.OfType<ReplicatePropCommand>().Count());
    }

    /// <summary>
    /// Fills only the identity fields and passes the entity id at its full 64 bits, so that the cut
    /// to 32 bits happens in the player table under test.
    /// </summary>
    private static EntityClientSync Sync(ulong eid, ulong avatar)
    {
        var sync = new EntityClientSync();
        sync.state.eid = eid;
        sync.state.avatarID = avatar;
        sync.state.avatarName = "player " + avatar;
        return sync;
    }
}
