/*
 * Checks what a prop's action methods leave behind: commands in the Queued list, requests in the
 * server's Sent list, or changes on the prop and its components. A test creates the host before
 * its props, builds them through WithHealth or MakeProp, calls the action and reads the result.
 * Ownership decides much of it: an owner's call queues a command or request, while the same call
 * on a client copy leaves both lists empty. Methods ending in _RPC are called directly to play the
 * receiving side, since the tests do not deliver the queued commands.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the queue,
/// the registry and the game instance are reached through statics.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PropActionTests
{
    /// <summary>
    /// The health is added in the build callback so that healthM is already filled when the prop
    /// comes back. Tests cast healthM to FakeHealth to set or read its state.
    /// </summary>
    private static PropShell WithHealth(HostingState hosting = HostingState.Hosting) =>
        MakeProp(PROP_TYPE.PROP_NPC, propId: 12, hosting: hosting, build: o => o.AddComponent<FakeHealth>());

    [Fact]
    public void DoDeathOnTheOwnerQueuesCommand18WithTheExact29BytePayload()
    {
        using var host = Create();
        var prop = WithHealth();

        prop.DoDeath(77, new Vector3(1, 2, 3), new Vector3(0, 0, 5));

        var queued = Assert.Single(Queued);
        Assert.Equal((12u, 0u), (queued.propId, queued.parentPropId));
        var command = queued.command;
        Assert.Equal((ushort)PROP_COMMAND.PROP_DODIE, command.command);
        Assert.Equal((0, 0, ""), (command.remoteOnly, command.saveHistory, command.subTransformName));
        Assert.Equal(Time.RealtimeSinceStartup, command.issuedTime);

        // Byte 0 stays zero. Then come six floats, the call's last vector (0, 0, 5) before the
        // first one (1, 2, 3), and the id 77 as a uint at offset 25: 1 + 6 × 4 + 4 = 29 bytes.
        var expected = new byte[29];
        BinaryPrimitives.WriteSingleLittleEndian(expected.AsSpan(1), 0f);
        BinaryPrimitives.WriteSingleLittleEndian(expected.AsSpan(5), 0f);
        BinaryPrimitives.WriteSingleLittleEndian(expected.AsSpan(9), 5f);
        BinaryPrimitives.WriteSingleLittleEndian(expected.AsSpan(13), 1f);
        BinaryPrimitives.WriteSingleLittleEndian(expected.AsSpan(17), 2f);
        BinaryPrimitives.WriteSingleLittleEndian(expected.AsSpan(21), 3f);
        BinaryPrimitives.WriteUInt32LittleEndian(expected.AsSpan(25), 77);
        Assert.Equal(expected, command.meta.AsSpan().ToArray());
    }

    [Fact]
    public void ADeathRequestAfterTheDeathOnAClientOrWithoutHealthQueuesNothing()
    {
        using var host = Create();
        var dead = WithHealth();
        ((FakeHealth)dead.healthM!).Died = true;
        dead.DoDeath(77, Vector3.Zero, Vector3.Zero);

        // A live health is not enough: this copy is refused for its hosting state, and the item
        // below because it was built without a health.
        WithHealth(HostingState.Client).DoDeath(77, Vector3.Zero, Vector3.Zero);
        MakeProp(PROP_TYPE.PROP_ITEM, propId: 13).DoDeath(77, Vector3.Zero, Vector3.Zero);

        Assert.Empty(Queued);
    }

    [Fact]
    public void SetPropScaleQueuesOnTheOwnerOnlyAndEveryClientScalesTheRootAndKeepsMountedItemsTheirSize()
    {
        using var host = Create();
        WithHealth(HostingState.Client).SetPropScale_NET(2f);
        Assert.Empty(Queued);

        var item = new SceneObject("rifle");
        item.Transform.LocalScale = Vector3.One;
        var prop = MakeProp(PROP_TYPE.PROP_AVATAR, propId: 14, name: "body", build: o =>
        {
            o.AddComponent<VRBodySolver>();
            var points = o.AddComponent<MountPoints>();
            var hand = new MountPoint { name = "RightHand" };
            // The item hangs on a nested mount point, so the scaling has to descend into
            // childMountPoints. The "Empty" point below has no owner and must be passed over.
            hand.childMountPoints.Add(new MountPoint { name = "Grip", owner = item });
            points.items.Add(hand);
            points.items.Add(new MountPoint { name = "Empty" });
        });

        prop.SetPropScale_NET(2f);

        var command = Assert.Single(Queued).command;
        Assert.Equal((ushort)PROP_COMMAND.PROP_SET_SCALE, command.command);
        Assert.Equal(("body", (byte)1, (byte)0), (command.subTransformName, command.saveHistory, command.remoteOnly));
        Assert.Equal(BitConverter.GetBytes(2f), command.meta.AsSpan().ToArray());

        prop.SetPropScale_RPC(2f);
        Assert.Equal(new Vector3(2), prop.RootTransform.LocalScale);
        // The item takes the inverse of the root's scale: 2 × 0.5 = 1, its size before.
        Assert.Equal(new Vector3(0.5f), item.Transform.LocalScale);
        Assert.Equal(0.5f, prop.vrBodySolver!.locomotionFootDistance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnUnusableScaleFromTheWireIsRefused(float scale)
    {
        using var host = Create();
        using var log = Log.Capture();
        var prop = WithHealth(HostingState.Client);

        // A refusal leaves the root at scale one and logs one entry of at least warning level, so
        // a bad value neither throws nor passes silently.
        prop.SetPropScale_RPC(scale);

        Assert.Equal(Vector3.One, prop.RootTransform.LocalScale);
        Assert.Equal(1, log.CountAtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// The distance is signed and the limit is strict: -10.5 kills, exactly -10 does not, and a
    /// rise of 3 is ignored.
    /// </summary>
    [Theory]
    [InlineData(-10.5f, 1)]
    [InlineData(-10f, 0)]
    [InlineData(-9f, 0)]
    [InlineData(3f, 0)]
    public void AFallOfMoreThanTenUnitsAsksTheHealthComponentForTheDeath(float distance, int deaths)
    {
        using var host = Create();
        var prop = WithHealth();

        prop.UpdateFallDistance(distance);
        // A prop without a health must take the same call without throwing.
        MakeProp(PROP_TYPE.PROP_ITEM, propId: 13).UpdateFallDistance(distance);

        Assert.Equal(deaths, ((FakeHealth)prop.healthM!).FallDeaths);
    }

    [Fact]
    public void TheDebugHealResurrectsOnlyADeadProp()
    {
        using var host = Create();
        var prop = WithHealth();
        var health = (FakeHealth)prop.healthM!;
        // The prop is still alive here, so the single resurrection counted below comes from the
        // second call.
        prop.DebugDoHeal();
        health.Died = true;
        prop.DebugDoHeal();
        Assert.Equal(1, health.Resurrections);
    }

    [Fact]
    public void BoltCommandsAreRemoteOnly()
    {
        using var host = Create();
        var prop = WithHealth();

        prop.BoltLerpStart(0.25f);
        prop.BoltLerpStop();

        // The tuples hold command number, remoteOnly and payload length: the start carries one
        // 4-byte float, the stop carries nothing.
        Assert.Equal([(7, 1, 4), (8, 1, 0)], Queued.Select(q => ((int)q.command.command, (int)q.command.remoteOnly, q.command.meta.Count)));
        Assert.Equal(BitConverter.GetBytes(0.25f), Queued[0].command.meta.AsSpan().ToArray());
    }

    [Fact]
    public void TheOwnersRemovalRequestSendsDeSpawnPropAndADelayedOneMarksThePropAtOnce()
    {
        using var host = Create();
        GameRunTime.Instance!.currentSceneToken = 3;
        var elsewhere = WithHealth(HostingState.Client);
        NetObjManager.RemoveNetworkProp(elsewhere);
        NetObjManager.RemoveNetworkProp(elsewhere, 1f);
        Assert.Empty(host.Server.Sent);
        Assert.False(elsewhere.pendingDelete);

        var prop = MakeProp(PROP_TYPE.PROP_ITEM, propId: 15);
        // The mark is set during the call while the request waits for the delay, so Sent is still
        // empty until frames have run.
        NetObjManager.RemoveNetworkProp(prop, 0.5f);
        Assert.True(prop.pendingDelete);
        Assert.Empty(host.Server.Sent);
        host.Host.StepUntil(() => host.Server.Sent.Count > 0, 120);

        var request = Assert.IsType<DeSpawnProp>(Assert.Single(host.Server.Sent));
        Assert.Equal((15ul, 3), (request.propID, request.sceneToken));
        Assert.Equal(HostingState.Deleted, prop.hostingState);
        // Sending the request changes the hosting state but does not unregister the prop: id 15
        // still resolves to it.
        Assert.Same(prop, Utls.GetPropShell(15));
    }
}
