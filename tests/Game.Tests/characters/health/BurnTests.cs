using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using BurnStatus = Quillfrost.Characters.Authoring.Burn;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The burn status on one client: the decay its owner runs, the bounds of the level, the effects a prop takes or
/// refuses, and the flame's batched casts and hits. Props are built as the registry sets them up, in a simulation
/// world made for the test.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class BurnTests
{
    [Fact]
    public void TheOwnersDecayTakesTheFixedFallAndItsShareOfTheRestEachSecondThenAsksTheEffectToStop()
    {
        using var rig = BurnRig.Create();
        var (prop, burn) = rig.Burnable(HostingState.Hosting);
        Assert.True(burn.AttachFX_PropShell(rig.Effects.Fire, prop));
        var effect = burn.attachedFX!;
        effect.RequestStop();

        // 50: the fixed 35 and 15 % of the 15 above it (2) fall at once, then the 13 left a second later.
        Assert.Equal(50, burn.Change(50, true));
        var levels = new List<int> { burn.Level };
        prop.FlushStateToNet();
        for (int second = 0; second < 2; second++)
        {
            rig.Step(60);
            prop.FlushStateToNet();
            levels.Add(burn.Level);
        }

        Assert.Equal([13, 0, 0], levels);
        Assert.False(effect.IsActive);

        Assert.Equal([50, 13, 0], rig.Writes(prop, burn));
    }

    public static TheoryData<int, int, bool, int> Bounds => new()
    {
        // level before, degree, additive, level after
        { 0, 2000, true, 1500 },
        { 1400, 200, true, 1500 },
        { 1500, int.MaxValue, true, 1500 },
        { 10, -50, true, 0 },
        { 700, -5, false, 0 },
        { 700, 20, false, 20 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void TheLevelStaysBetweenZeroAndTheMaximum(int before, int degree, bool additive, int after)
    {
        using var rig = BurnRig.Create();
        var (_, burn) = rig.Burnable(HostingState.Client);
        burn.Change(before, false);

        Assert.Equal(after, burn.Change(degree, additive));
        Assert.Equal(after, burn.Level);
    }

    [Fact]
    public void AFlameHitAttachesTheFirstEffectThePropTakesAndAnExplodingPropTakesNone()
    {
        using var rig = BurnRig.Create();
        var (prop, burn) = rig.Burnable(HostingState.Hosting);
        burn.ignoredFXList.Add(rig.Effects.Fire);
        var flame = rig.Flame(HostingState.Hosting, 40, rig.Effects.Fire, rig.Effects.Smoke);

        flame.Hit(rig.HitOn(prop));
        Assert.Equal("Smoke", burn.attachedFX?.SceneObject.Name);

        // A prop going up in pieces refuses every effect.
        var (other, exploding) = rig.Burnable(HostingState.Hosting, 12);
        exploding.pendingDestory = true;
        flame.Hit(rig.HitOn(other));
        Assert.False(exploding.HasMeshFX);
        Assert.False(exploding.AttachFX(rig.Effects.Smoke, other.SceneObject));
    }

    [Fact]
    public void FortyLiveFlameParticlesGiveThirtyTwoCastsAndAHitFromTheFlamesOwnerIsSentToTheBurningPropsOwner()
    {
        using var rig = BurnRig.Create();
        var (prop, burn) = rig.Burnable(HostingState.Client);
        var flame = rig.Flame(HostingState.Hosting, 40);
        flame.Transform.Position = new Vector3(0, 0.5f, -0.6f);
        flame.part!.Emit(40);
        Assert.Equal(40, flame.part.ParticleCount);

        Assert.True(rig.Effects.Host.StepUntil(() => flame.LastCastCount > 0, 60), "no batch ran");
        Assert.Equal(32, flame.LastCastCount);
        Assert.True(rig.Effects.Host.StepUntil(() => !flame.InFlight, 60), "the batch did not finish");

        // Not owned here: the level is the prop owner's to raise, so only the burn command leaves.
        Assert.Equal(0, burn.Level);
        // Each of the 32 casts struck the crate, and each hit is one command of its own.
        var sent = NetObjHost.Queued.Where(q => q.command.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM).ToList();
        Assert.Equal(32, sent.Count);
        Assert.All(sent, s =>
        {
            Assert.Equal(prop.propInfo.propId, s.propId);
            Assert.Equal(BurnRig.BurnCommand(50, 21, Teams.TEAM_PLAYER), s.command.meta.AsSpan().ToArray());
            Assert.Equal(0, s.command.remoteOnly);
        });
    }

    /// <summary>
    /// Another component removes a collider while the flame's batch is out: the physics world completes the batch
    /// first, so the casts never meet a world changing under them, and the flame handles their hits as usual.
    /// </summary>
    [Fact]
    public void AColliderRemovedWhileTheFlamesBatchIsScheduledWaitsForTheBatch()
    {
        using var rig = BurnRig.Create();
        var (prop, burn) = rig.Burnable(HostingState.Hosting);
        var flame = rig.Flame(HostingState.Hosting, 40);
        flame.Transform.Position = new Vector3(0, 0.5f, -0.6f);
        var other = new SceneObject("other crate");
        other.Transform.Position = new Vector3(0, 0.5f, 4f);
        var remover = other.AddComponent<RemoveOwnColliderWhile>();
        remover.Flame = flame;
        other.AddComponent<BoxCollider>();
        Physics.SyncTransforms();
        flame.part!.Emit(40);

        Assert.True(rig.Effects.Host.StepUntil(() => remover.Removed, 60), "no batch was scheduled");
        Assert.False(Physics.World.QueriesRunning, "the removal left the flame's casts running");
        Assert.True(rig.Effects.Host.StepUntil(() => !flame.InFlight, 60), "the batch did not finish");
        Assert.Equal(32, flame.LastCastCount);
        Assert.Equal(32, NetObjHost.Queued.Count(q => q.propId == prop.propInfo.propId && q.command.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM));
        _ = burn;
    }

    [Fact]
    public void AFlameHitOnAnObjectOffTheNetworkRaisesItsLevelAtOnce()
    {
        using var rig = BurnRig.Create();
        var obj = new SceneObject("barrel");
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<Quillfrost.Simulation.QFTOfflineEntity>();
        var burn = obj.AddComponent<BurnStatus>();
        var flame = rig.Flame(HostingState.Hosting, 40);

        obj.Transform.Position = new Vector3(0, 0.5f, 5);
        Physics.SyncTransforms();
        flame.Hit(BurnRig.CastAt(obj.Transform.Position));

        Assert.Equal(13, burn.Level);
        Assert.Equal(21u, burn._lastAttacker);
        Assert.Empty(NetObjHost.Queued);
    }
}

/// <summary>Switches its object's collider off in the first update after the flame's batch went out (it updates after the flame).</summary>
internal sealed class RemoveOwnColliderWhile : Component
{
    public FlameCollisionHandler? Flame;

    public bool Removed { get; private set; }

    protected override void Update()
    {
        if (!Removed && Flame is { InFlight: true })
        {
            GetComponent<BoxCollider>()!.Enabled = false;
            Removed = true;
        }
    }
}

/// <summary>The effects rig with a simulation world, a started game, and builders of burnable props and flames.</summary>
internal sealed class BurnRig : IDisposable
{
    private BurnRig()
    {
        Effects = EffectsRig.Create();
        World.CreateDefaultWorld("Burn test");
        GameRunTime.Instance!.SetGameDataProvider(new ScriptedGame { GameStarted = true });
        GameRunTime.SceneServer = Server;
    }

    public EffectsRig Effects { get; }

    public NetObjects.RecordingSceneServer Server { get; } = new();

    public static BurnRig Create() => new();

    /// <summary>The burn command's payload: the code, the degree, the attacker and its team.</summary>
    public static byte[] BurnCommand(int degree, uint attacker, Teams team)
    {
        var bytes = new byte[10];
        bytes[0] = (byte)PropShell.LocalCustomRPC.Burn_Change;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), degree);
        BitConverter.TryWriteBytes(bytes.AsSpan(5), attacker);
        bytes[9] = (byte)team;
        return bytes;
    }

    /// <summary>A burnable crate (a unit box at the origin) registered under the id with the hosting.</summary>
    public (PropShell Prop, BurnStatus Burn) Burnable(HostingState hosting, uint propId = 11)
    {
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_ITEM, propId, hosting, o =>
        {
            o.Transform.Position = new Vector3((propId - 11) * 3f, 0.5f, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<BurnStatus>();
        }, name: "crate");
        Physics.SyncTransforms();
        prop.OnSpawnAt(prop.Transform.Position, Quaternion.Identity);
        return (prop, prop.GetComponent<BurnStatus>()!);
    }

    /// <summary>A flame of an avatar prop (id 21, player team): at most this many particles of 0.4 s, flying along +z.</summary>
    public FlameCollisionHandler Flame(HostingState hosting, int maxParticles, params Template[] effects)
    {
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_AVATAR, 21, hosting, o =>
        {
            o.Transform.Position = new Vector3(0, 0.5f, -3);
            var particles = o.AddComponent<ParticleSystem>();
            particles.MaxParticles = maxParticles;
            var main = particles.main;
            main.startLifetime = new MinMaxCurve(0.4f);
            main.startSpeed = new MinMaxCurve(1f);
            main.startSize = new MinMaxCurve(0.05f);
            main.playOnAwake = false;
            var emission = particles.emission;
            emission.enabled = false;
            var handler = o.AddComponent<FlameCollisionHandler>();
            handler.prioritiedMeshBurnFX.AddRange(effects);
        }, name: "flamer");
        Effects.Step();
        return prop.GetComponent<FlameCollisionHandler>()!;
    }

    /// <summary>A cast's hit on the prop's collider.</summary>
    public RaycastHit HitOn(PropShell prop) => CastAt(prop.Transform.Position);

    /// <summary>A ray's hit on what stands at the point, cast from 2 m in front of it along +z.</summary>
    public static RaycastHit CastAt(Vector3 point)
    {
        Assert.True(Physics.Raycast(point - new Vector3(0, 0, 2), Vector3.UnitZ, out var hit, 4f), $"nothing at {point}");
        return hit;
    }

    /// <summary>The levels the prop's owner wrote into the burn block, in order.</summary>
    public List<int> Writes(PropShell prop, BurnStatus burn) => Writes(Server.OfType<PropIntDatas_Set>(), prop, burn);

    /// <summary>The levels these data writes carry for the prop's burn block, in order.</summary>
    public static List<int> Writes(IEnumerable<PropIntDatas_Set> sets, PropShell prop, BurnStatus burn) =>
        sets.Where(m => m.propId == prop.propInfo.propId)
            .SelectMany(m => m.Stats.AsSpan().ToArray())
            .Where(s => s.componentId == burn.hmCommonDataID)
            .SelectMany(s => s.Stats.AsSpan().ToArray())
            .Select(s => s.value)
            .ToList();

    public int Step(int frames = 1) => Effects.Step(frames);

    public void Dispose()
    {
        Effects.Dispose();
        World.DisposeDefaultWorld();
    }
}
