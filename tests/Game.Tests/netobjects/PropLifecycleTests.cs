/*
 * Takes props through replacement, removal and registration in NetObjManager, and compares what
 * the registry returns for an id with what happens to the scene objects, which can lag behind it.
 * LowAndDetailed builds the pair for the swap tests, Body the targets for the radius damage, and
 * AddDetailedResource the template that a DetailSwitcher looks up. Two clocks are driven by hand:
 * NetObjManager.StepFixed plays queued poses, and host.Step runs frames, in which objects are
 * destroyed and meshes shown. Assertions therefore depend on how many steps of which kind came
 * before them.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// The registry's detail swap (and the detail switcher that asks for it), the late recycling of a removed
/// simulation prop, the enemy count, the radius damage component and the heal-point marker.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PropLifecycleTests
{
    /// <summary>
    /// AddDetailedResource files the template under this key and the switcher asks for it through
    /// ResIDKey, so both sides have to use the same value.
    /// </summary>
    internal const uint DetailedResource = 611;

    /// <summary>A low-detail NPC with a health, a mesh and a data block, and its detailed object made apart.</summary>
    private static (PropShell Low, SceneObject Detailed) LowAndDetailed(HostingState hosting)
    {
        var low = MakeProp(PROP_TYPE.PROP_NPC, 7, hosting, o =>
        {
            o.AddComponent<FakeHealth>().CurHealth = 35;
            Child(o, "Mesh").AddComponent<SkinnedMeshRenderer>();
        }, "low");
        // The reserve of 12 and the health of 35 are marker values. The detailed object is given
        // neither, so finding them on the swapped prop shows that the swap carried them over.
        low.SetPowerReserve(12);
        // Made without MakeProp, so it is not registered under any id before the swap.
        var detailed = new SceneObject("detailed");
        detailed.AddComponent<FakeHealth>();
        Child(detailed, "Mesh").AddComponent<SkinnedMeshRenderer>();
        return (low, detailed);
    }

    [Fact]
    public void TheHostsSwapCarriesThePropOverUnderItsIdOneSwitchLaterAndRecyclesTheOldObjectAtOnce()
    {
        using var host = NetObjHost.Create();
        var (low, detailed) = LowAndDetailed(HostingState.Hosting);
        var oldObject = low.SceneObject;

        var swapped = NetObjManager.SwapPropShell(new Vector3(3, 0, 1), Quaternion.Identity, oldObject, detailed);

        Assert.Same(swapped, NetObjManager.GetPropShell(7));
        Assert.Same(detailed, swapped.SceneObject);
        // The higher count is the version that pose samples are checked against, which lets the
        // new prop refuse samples meant for the old object.
        Assert.Equal(low.detailSwitchCount + 1, swapped.detailSwitchCount);
        Assert.Equal(HostingState.Hosting, swapped.hostingState);
        Assert.Equal(35, swapped.healthM!.CurHealth);
        Assert.Equal(12, swapped.GetPowerReserve());
        Assert.True(swapped.CountAsFullDetail);
        // The replaced shell gets a halt bit so that it stops sending, while the new one starts
        // with none and can send at once.
        Assert.NotEqual(0u, (uint)low.haltUpdateToRemote);
        Assert.Equal(0u, (uint)swapped.haltUpdateToRemote);
        // On the host a single frame is enough, because it does not have to wait for a received
        // pose before showing the new object.
        host.Step();
        Assert.True(oldObject.IsDestroyed);
        Assert.True(swapped.skinnmeshes[0].Enabled);
    }

    [Fact]
    public void AClientsSwapShowsTheNewObjectOnlyTheFrameAfterItsFirstPoseAndThenRecyclesTheOldOne()
    {
        using var host = NetObjHost.Create();
        var (low, detailed) = LowAndDetailed(HostingState.Client);
        var oldObject = low.SceneObject;

        var swapped = NetObjManager.SwapPropShell(Vector3.Zero, Quaternion.Identity, oldObject, detailed);
        Assert.Equal(HostingState.Client, swapped.hostingState);
        // Five frames pass without a pose and nothing changes: the client waits for data, not for
        // time. Until then the old object stays, so the prop does not vanish from view.
        host.Step(5);
        Assert.False(swapped.skinnmeshes[0].Enabled);
        Assert.False(oldObject.IsDestroyed);

        // A pose of the old switch version is not the new object's; one of the new version is.
        var stale = Sample(0.1f, (0, Vector3.One));
        stale.switchVersion = (byte)low.detailSwitchCount;
        Assert.False(swapped.AddPoseToQueue(ref stale));
        var fresh = Sample(0.1f, (0, Vector3.One));
        fresh.switchVersion = (byte)swapped.detailSwitchCount;
        Assert.True(swapped.AddPoseToQueue(ref fresh));
        // Queueing the pose is not enough; the fixed step has to take it from the queue before
        // ReceivedPoseData turns true.
        NetObjManager.StepFixed();
        Assert.True(swapped.ReceivedPoseData());
        // The first frame after the pose still shows the old object. The new mesh appears and the
        // old object goes within the two frames that follow.
        host.Step();
        Assert.False(swapped.skinnmeshes[0].Enabled);
        Assert.False(oldObject.IsDestroyed);
        host.Step(2);
        Assert.True(swapped.skinnmeshes[0].Enabled);
        Assert.True(oldObject.IsDestroyed);
    }

    [Fact]
    public void ASwapOfAPropThatLeftTheRegistryIsReportedAndRegistersTheNewOneAllTheSame()
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        var (low, detailed) = LowAndDetailed(HostingState.Hosting);
        // Taking the entry out of the table directly skips the normal clean-up, so the old object
        // is still alive and can be passed to the swap although id 7 no longer resolves.
        NetObjManager.NetworkProps.Remove(7);

        var swapped = NetObjManager.SwapPropShell(Vector3.Zero, Quaternion.Identity, low.SceneObject, detailed);

        // The text is compared in full, so rewording the log message breaks this test.
        Assert.Contains("If NetworkProp don't exist here then we are removing when prop was already removed", log.Messages);
        Assert.Same(swapped, NetObjManager.GetPropShell(7));
    }

    [Fact]
    public void TheDetailSwitcherAsksOncePerLifeAndSwitchesOnceWhenTheCommandArrives()
    {
        using var host = NetObjHost.Create();
        // The template has to be loaded and listed before the command runs, since the switch looks
        // it up at that moment.
        AddDetailedResource();
        DetailSwitcher? switcher = null;
        var low = MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o =>
        {
            // Added and configured inside the build callback so that MakeProp's set-up finds it
            // and fills low.ds. The captured variable gives the test the same instance.
            switcher = o.AddComponent<DetailSwitcher>();
            switcher.detailSwitchAsset = new AssetReferenceResID { ResIDKey = (int)DetailedResource };
        }, "low");
        Assert.Same(switcher, low.ds);
        Assert.True(low.isLowDetail);

        // The prop is a client copy and its request is still queued: asking for detail is not
        // reserved for the owner, unlike SetPropScale_NET. The repeated call is absorbed, which
        // leaves one command.
        switcher!.SwitchToDetailed_NET();
        switcher.SwitchToDetailed_NET();
        var request = Assert.Single(Queued);
        Assert.Equal((7u, (ushort)PROP_COMMAND.PROP_SWITCH_DETAIL, "low", (byte)1, (byte)0), (request.propId, request.command.command, request.command.subTransformName, request.command.saveHistory, request.command.remoteOnly));
        Assert.True(switcher.IsSwitching());

        // The echo reaches the switcher by its name; a second copy changes nothing.
        NetObjManager.ExecuteCommand_2ndStep(low, request.command);
        var detailed = NetObjManager.GetPropShell(7)!;
        Assert.NotSame(low, detailed);
        // The name comes from the template text, and IsFromPool from the usePool setting of the
        // table entry, so the object was made through the resource and not by the test.
        Assert.Equal("Detailed", detailed.SceneObject.Name);
        Assert.True(detailed.IsFromPool);
        NetObjManager.ExecuteCommand_2ndStep(low, request.command);
        Assert.Same(detailed, NetObjManager.GetPropShell(7));

        // Enabled again (as when taken from a pool again), the switcher may ask again.
        switcher.Enabled = false;
        switcher.Enabled = true;
        Assert.False(switcher.IsSwitching());
        // Nothing has drained the queue, so the count of two is the first request plus this one.
        switcher.SwitchToDetailed_NET();
        Assert.Equal(2, Queued.Count);
    }

    [Fact]
    public void ADetailSwitchWithoutItsDetailedResourceIsWarnedAboutAndLeavesThePropAsItIs()
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        DetailSwitcher? switcher = null;
        var low = MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o =>
        {
            switcher = o.AddComponent<DetailSwitcher>();
            // No resource is installed in this test, so the look-up of this key has to fail.
            switcher.detailSwitchAsset = new AssetReferenceResID { ResIDKey = 9999 };
        }, "low");

        switcher!.SwitchToDetailed_RPC();

        Assert.Contains("DetailSwitcher on low: the detailed object could not be made", log.Messages);
        Assert.Same(low, NetObjManager.GetPropShell(7));
        // The flag records that the command arrived, not that the switch worked, so it is set
        // after a failure too.
        Assert.True(switcher.switched_RPC);
    }

    [Fact]
    public void ARemovedSimulationPropPlaysOutItsPosesBeforeItIsRecycledWhileOthersGoAtOnce()
    {
        using var host = NetObjHost.Create();
        // Three cases: a simulation prop with poses to play, one with an empty queue, and a prop
        // of another type. The first alone goes through PendingRecycle.
        var moving = MakeProp(PROP_TYPE.PROP_ECS, 7, HostingState.Client, name: "projectile");
        var still = MakeProp(PROP_TYPE.PROP_ECS, 8, HostingState.Client, name: "spent");
        var item = MakeProp(PROP_TYPE.PROP_ITEM, 9, HostingState.Client, name: "item");
        for (int i = 1; i <= 3; i++)
        {
            var sample = Sample(0.1f, (0, new Vector3(i, 0, 0)));
            Assert.True(moving.AddPoseToQueue(ref sample));
        }

        // Starts playback, so the prop is in the middle of its 0.3 s of poses when it is removed.
        NetObjManager.StepFixed();
        Assert.False(moving.FinishedInterpolating());

        foreach (var prop in new[] { moving, still, item })
        {
            NetObjManager.cleanUpPropShell(prop);
        }

        // The id is free at once even though the object lives on; PendingRecycle, not the
        // registry, now keeps track of it.
        Assert.Null(NetObjManager.GetPropShell(7));
        Assert.True(NetObjManager.PendingRecycle.ContainsKey(7));
        Assert.False(NetObjManager.PendingRecycle.ContainsKey(8));
        host.Step();
        Assert.True(still.SceneObject.IsDestroyed);
        Assert.True(item.SceneObject.IsDestroyed);

        // The physics steps go on playing its queue (0.3 s of poses at 0.02 s a step); once it is done it leaves the
        // table and its object goes.
        int steps = 0;
        // The limit of 100 turns a prop that never finishes into a failed assertion instead of an
        // endless loop.
        while (steps < 100 && NetObjManager.PendingRecycle.ContainsKey(7))
        {
            Assert.False(moving.SceneObject.IsDestroyed);
            NetObjManager.StepFixed();
            host.Step();
            steps++;
        }

        Assert.False(NetObjManager.PendingRecycle.ContainsKey(7), "the removed prop never finished");
        Assert.True(moving.FinishedInterpolating());
        // Playing 0.3 s at 0.02 s a step takes about 15 steps. The wide range leaves room for the
        // step taken before removal and for changes in playback pace.
        Assert.InRange(steps, 5, 40);
        host.Step(2);
        Assert.True(moving.SceneObject.IsDestroyed);
    }

    [Fact]
    public void EveryPropRegisteredOnTheEnemyLayerCountsForGoodAndNoOtherDoes()
    {
        using var host = NetObjHost.Create();
        SceneObject Enemy(string name)
        {
            // The layer is set before registration because the count is taken when the prop is
            // added.
            var o = new SceneObject(name) { Layer = NetObjManager.EnemyLayer };
            return o;
        }

        Assert.NotNull(NetObjManager.AddNetworkProp(Enemy("a"), 1));
        Assert.NotNull(NetObjManager.AddNetworkProp(Enemy("b"), 2));
        Assert.NotNull(NetObjManager.AddNetworkProp(new SceneObject("crate"), 3));
        using (var log = Log.Capture())
        {
            // A refused duplicate returns null and must not raise the count: "a" and "b" make two,
            // while the crate is on another layer.
            Assert.Null(NetObjManager.AddNetworkProp(Enemy("twin"), 2));
            Assert.Contains(log.Messages, m => m.StartsWith("prop id 2 is registered already", StringComparison.Ordinal));
        }

        Assert.Equal(2, NetObjManager.AliveEnemyCount);
        // Despite its name, AliveEnemyCount does not fall when an enemy is removed; it stays at
        // two.
        NetObjManager.cleanUpPropShell(NetObjManager.GetPropShell(1));
        Assert.Equal(2, NetObjManager.AliveEnemyCount);
    }

    [Fact]
    public void RadiusDamageHitsEveryBodyStrictlyWithinTheRadiusAsHostOfItsOwnProp()
    {
        using var host = NetObjHost.Create();
        NetDoDamage? damage = null;
        var own = MakeProp(PROP_TYPE.PROP_NPC, 50, HostingState.Hosting, o =>
        {
            damage = o.AddComponent<NetDoDamage>();
            damage.damageAmount = 30;
            damage.radius = 5f;
            damage.attackerPropID = 50;
        }, "trap");
        own.team = Teams.TEAM_ENEMY;
        // Four cases around a radius of 5: distance 1 is hit, exactly 5 is not, 4.9 is, and the
        // body at distance 1 without a mesh is skipped because it offers no hit transform.
        Body(1, 2001, new Vector3(1, 0, 0), withMesh: true);
        Body(2, 2002, new Vector3(5, 0, 0), withMesh: true);
        Body(3, 2003, new Vector3(0, 0, 4.9f), withMesh: true);
        Body(4, 2004, new Vector3(0, 1, 0), withMesh: false);

        damage!.DoDamage_NET(Vector3.Zero);

        var hits = Queued.Where(q => q.command.command == (ushort)PROP_COMMAND.PROP_LIMB_HIT).ToArray();
        Assert.Equal([1u, 3u], hits.Select(q => q.propId));
        var hit = new PropLimbHitData();
        int position = 0;
        Assert.True(hit.TryDecode(hits[0].command.meta.Buffer, ref position, hits[0].command.meta.Count, out _));
        // The hit points straight down. Body 1 lies level with the centre, so a direction from the
        // centre to the body would have had a y of 0.
        Assert.Equal((50u, 30, -1f), (hit.attackerPropID, hit.damage, hit.hitDir.y));

        // A client copy of the component's prop does not act as host: nothing is queued for it.
        NetObjManager.DrainQueuedCommands();
        own.StopHosting();
        damage.DoDamage_NET(1);
        damage.DoDamage_NET(77);
        Assert.Empty(Queued);
    }

    [Fact]
    public void APropKeepsTheHealPointsOfItsOwnObjectOnly()
    {
        using var host = NetObjHost.Create();
        TransformOfInterest? mine = null;
        var withOwn = MakeProp(PROP_TYPE.PROP_AVATAR, 1, build: o =>
        {
            mine = o.AddComponent<TransformOfInterest>();
            mine.healPoints.Add(Child(o, "Chest").Transform);
        });
        // The marker sits on a child here, and set-up does not search children for it, so toi
        // stays null.
        var withChild = MakeProp(PROP_TYPE.PROP_AVATAR, 2, build: o => Child(o, "Body").AddComponent<TransformOfInterest>());

        Assert.Same(mine, withOwn.toi);
        Assert.Equal("Chest", withOwn.toi!.healPoints[0].SceneObject.Name);
        Assert.Null(withChild.toi);
    }

    /// <summary>A player with a body prop (a skinned mesh gives it its fall-back hit transform when asked).</summary>
    private static void Body(uint propId, ulong entityId, Vector3 at, bool withMesh)
    {
        // The ids go into the state before BuildPlayerShell reads it, and the body is placed and
        // given its team before it is attached. The avatar id is derived from the entity id, 2001
        // giving 82001, so that the players stay distinct.
        var sync = new EntityClientSync();
        sync.state.eid = entityId;
        sync.state.avatarID = 80_000 + entityId;
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        var body = MakeProp(PROP_TYPE.PROP_AVATAR, propId, HostingState.Client, o =>
        {
            if (withMesh)
            {
                Child(o, "Skin").AddComponent<SkinnedMeshRenderer>();
            }
        }, "body" + propId);
        body.Transform.Position = at;
        body.team = Teams.TEAM_PLAYER;
        shell.AttachPropPlayer(body);
    }

    /// <summary>The detailed template as a resource the asset themes know, pooled.</summary>
    /// <summary>The detailed template as a resource, its components given as content text (a fake health by default), each type registered.</summary>
    internal static void AddDetailedResource(string components = """[ { "$type": "FakeHealth" } ]""", params Type[] types)
    {
        var catalog = new ContentCatalog();
        // The components text is pasted into the JSON unescaped, so callers must pass a complete
        // array.
        catalog.AddText("detailed_npc", ContentKind.Template, """{ "name": "Detailed", "components": """ + components + " }");
        Assets.UseCatalog(catalog);
        // The types are registered before the load starts, because the "$type" names in the
        // template are resolved against this registry.
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.Types.Register<FakeHealth>();
        foreach (var type in types)
        {
            Assets.Types.Register(type);
        }

        // With background reads off, the load advances in the frames run below, which keeps it
        // repeatable. If five frames are not enough, the status assertion fails here rather than
        // later in a caller's test.
        Assets.BackgroundReads = false;
        var handle = Assets.LoadAsync<Template>("detailed_npc");
        for (int i = 0; i < 5 && !handle.IsDone; i++)
        {
            EngineLoop.Current!.RunFrame(1f / 60f);
        }

        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        // The switcher knows just a number, and this table maps it to the template. Adding the
        // table to the global list is what makes it reachable from NetObjManager.
        var table = new SceneObject("resources").AddComponent<AssetReferences>();
        table.PropLookupDict[DetailedResource] = new AssetReferenceResConfig { templateAsset = new AssetReference("detailed_npc"), usePool = true, ResIDKey = (int)DetailedResource };
        AssetTheme.globalAssetRefs.Add(table);
    }
}
