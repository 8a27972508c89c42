/*
 * Follows a monster's throw from pick-up to release, using a hosted zombie, a crate that arrives
 * for it and a play area to aim at. ThrowRig builds the scene; a test then moves the animation
 * with ThrowAt, lets the crate come in with Arrive, and runs the monster's queued commands with
 * EchoMonster, standing in for the server. The order matters: the pick-up must come before the
 * arrival, and a queued release has no effect on the crate until it is echoed. Some tests call the
 * handler's release or notices directly instead. Queued commands stay in NetObjHost.Queued, so
 * counts of them run over the whole test.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters.Motions;

/// <summary>
/// A hosted zombie with a throw handler that may spawn crates, the crate that arrives for it (owned here or by
/// another client), and a play-area spawn 20 m ahead.
/// </summary>
internal sealed class ThrowRig : IDisposable
{
    public const uint MonsterId = 7;
    public const uint CrateId = 300;
    public static readonly Vector3 PlayArea = new(0f, 1f, 20f);

    public ThrowRig(bool spawning = true)
    {
        // Filled by the dress callback while KitRig is being constructed, which is why it can be
        // read as non-null straight afterwards.
        ThrowAnimationHandler? made = null;
        Monster = new KitRig(MonsterKind.Zombie, propId: MonsterId, dress: o =>
        {
            made = o.AddComponent<ThrowAnimationHandler>();
            made.spawnSettings = [SpawnerRig<NetSpawner>.Tier(1, SpawnerRig<NetSpawner>.Setting(), SpawnerRig<NetSpawner>.Table())];
            made.enableSpawning = spawning;
        });
        Handler = made!;
        // The game data provider is in place before OnSpawn runs on the handler. Game can be used
        // here because property initializers run ahead of the constructor body.
        GameRunTime.Instance!.SetGameDataProvider(Game);
        Handler.OnSpawn();
        var area = new SceneObject("play area").AddComponent<FakePlayArea>();
        area.Transform.Position = PlayArea;
        GameRunTime.Instance.SetPlayAreaSpawn(area);
        Monster.ListenForThrows();
        Throwing = Monster.Motion<ThrowMotion>();
    }

    public KitRig Monster { get; }

    public ThrowAnimationHandler Handler { get; }

    public ThrowMotion Throwing { get; }

    public ScriptedSpawnGame Game { get; } = new();

    public PropShell? Crate { get; private set; }

    public List<PropCommand> QueuedOf(uint propId, PROP_COMMAND number) =>
        NetObjHost.Queued.Where(q => q.propId == propId && q.command.command == (ushort)number).Select(q => q.command).ToList();

    /// <summary>Starts the throw and plays its state at the normalized time.</summary>
    public void ThrowAt(float time)
    {
        // The first call of a test presses the phase input and steps until the motion is active.
        // Later calls skip this and move the same throw to another time, so ThrowAt(0.2f) followed
        // by ThrowAt(0.45f) is one throw, not two.
        if (!Throwing.IsActive)
        {
            Monster.Input.Press(ThrowMotion.PHASE_START);
            Assert.True(Monster.StepUntil(() => Throwing.IsActive));
        }

        Monster.Animator.Play(Throwing.STATE_Monster_Throw_01, 0, time);
        // Play only sets the time; this frame lets the motion see it and act on it.
        Monster.Step();
    }

    /// <summary>The crate spawned for the monster arrives, hosted here or by another client.</summary>
    public PropShell Arrive(HostingState hosting)
    {
        Crate = NetObjHost.MakeProp(PROP_TYPE.PROP_ITEM, CrateId, hosting, o =>
        {
            o.Transform.Position = new Vector3(3f, 0.4f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            o.AddComponent<Rigidbody>();
            o.AddComponent<MountPoints>().items.Add(new MountPoint { name = "Grip" });
            o.AddComponent<ParabolaController>();
            o.AddComponent<NetDoDamage>();
            // Collision checks start switched off so that a test can tell when the release turns
            // them on.
            o.AddComponent<CollisionSpawnFX>().startChecking = false;
            o.AddComponent<ScriptedHealth>();
        }, "crate");
        // The notice names the monster as the crate's parent, which ties the crate to this throw.
        // It is handed over after the prop is made, so the prop exists by the time the handler is
        // told its id.
        var notice = new AddPropNotice();
        var sync = new PropSync();
        sync.info.propId = CrateId;
        sync.info.parent_propId = MonsterId;
        notice.syncs.Add(sync);
        Handler.OnAddPropNotice(notice);
        return Crate;
    }

    /// <summary>The scene server's echo of the monster's queued commands, each run here (they stay queued, for the asserts).</summary>
    public void EchoMonster()
    {
        // ToList copies the commands first, because running one can queue more: echoing a
        // cut-short release adds a PROP_DODIE for the crate, which would change the queue while it
        // is being walked.
        foreach (var command in NetObjHost.Queued.Where(q => q.propId == MonsterId).Select(q => q.command).ToList())
        {
            NetObjManager.ExecuteCommand_2ndStep(Monster.Prop, command);
        }
    }

    public void Dispose() => Monster.Dispose();
}

[Collection(CoreStatics.Name)]
public sealed class ThrowTests
{
    [Fact]
    public void ThePickUpSpawnsHoldsThePoseUntilTheCrateIsInTheHandThenPlaysOn()
    {
        using var rig = new ThrowRig();
        rig.ThrowAt(0.2f);
        Assert.True(rig.Handler.pendingThrow);
        Assert.Single(rig.QueuedOf(ThrowRig.MonsterId, PROP_COMMAND.PROP_NETSPAWN_SPAWN));

        // Past 0.4 with nothing in the hand the pose is held.
        rig.ThrowAt(0.45f);
        rig.Monster.Step();
        // An animator speed of 0 is how the pose is held. It returns to 1 once the crate hangs in
        // the hand, as asserted further down.
        Assert.Equal(0f, rig.Monster.Animator.speed);

        var crate = rig.Arrive(HostingState.Hosting);
        rig.Monster.Step();
        Assert.Equal(ThrowRig.CrateId, rig.Handler.attachedPropID);
        var grab = rig.Monster.Prop._MountPoints!.GetMountPoint("ThrowGrab")!;
        Assert.True(crate._MountPoints!.items[0].IsConnected);
        Assert.True(Vector3.Distance(grab.AnchorTransform!.Position, crate.Transform.Position) < 1e-3f);
        // While held, the crate is kinematic, so physics does not pull it away from the grab point
        // it is mounted on.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(1f, rig.Monster.Animator.speed);

        // A second pick-up while the throw is pending spawns nothing more.
        rig.Handler.OnThrowPickup(new Message());
        Assert.Single(rig.QueuedOf(ThrowRig.MonsterId, PROP_COMMAND.PROP_NETSPAWN_SPAWN));
    }

    /// <summary>
    /// With no crate to wait for, the hold at 0.4 must not take effect, otherwise the animation
    /// would stand still for good. The progress beyond 0.45 shows that it kept running.
    /// </summary>
    [Fact]
    public void WithSpawningOffAPickUpLeavesNoPendingThrowAndTheAnimationRunsOn()
    {
        using var rig = new ThrowRig(spawning: false);
        rig.ThrowAt(0.2f);
        rig.ThrowAt(0.45f);
        rig.Monster.Step(3);
        Assert.False(rig.Handler.pendingThrow);
        Assert.Empty(rig.QueuedOf(ThrowRig.MonsterId, PROP_COMMAND.PROP_NETSPAWN_SPAWN));
        Assert.Equal(1f, rig.Monster.Animator.speed);
        Assert.True(rig.Throwing.progress > 0.45f);
    }

    [Fact]
    public void AProperReleaseFliesTheCrateThroughHeightEightHalfWayToThePlayArea()
    {
        using var rig = new ThrowRig();
        rig.ThrowAt(0.2f);
        var crate = rig.Arrive(HostingState.Hosting);
        rig.ThrowAt(0.6f);
        var release = Assert.Single(rig.QueuedOf(ThrowRig.MonsterId, PROP_COMMAND.PROP_LOCAL_CUSTOM));
        // The payload is the RPC's number followed by one flag byte, here 1 for a proper release.
        // A throw that is cut short sends false instead.
        Assert.Equal(new byte[] { (byte)PropShell.LocalCustomRPC.ThrowAnimationHandler_Release, 1 }, release.meta.AsSpan().ToArray());

        // Read before the echo, because the flight begins when the echoed release runs and is
        // measured from this position.
        var start = crate.WorldPos;
        rig.EchoMonster();
        var flight = crate.GetComponent<ParabolaController>()!;
        Assert.False(rig.Handler.pendingThrow);
        Assert.Equal(0u, rig.Handler.attachedPropID);
        Assert.False(crate._MountPoints!.items[0].IsConnected);
        Assert.Equal(ThrowRig.MonsterId, crate.GetComponent<NetDoDamage>()!.attackerPropID);
        Assert.True(flight.IsFollowing);
        // The crate must be non-kinematic again, since physics carries it along the curve.
        Assert.False(crate.GetComponent<Rigidbody>()!.IsKinematic);

        var middle = start + ((ThrowRig.PlayArea - start) / 2f);
        // Half-way lies at the mean of start and target in X and Z, with the height set to 8. From
        // a start at Z 0, for example, the target at Z 20 puts it at Z 10.
        Assert.Equal(new Vector3(middle.X, 8f, middle.Z), flight.Evaluate(0.5f));
        Assert.Equal(ThrowRig.PlayArea, flight.Evaluate(1f));

        // Flown by physics: the highest point reached lies near height 8, about half-way.
        float highest = float.MinValue;
        Vector3 atHighest = default;
        Assert.True(rig.Monster.StepUntil(() =>
        {
            var at = crate.Transform.Position;
            if (at.Y > highest)
            {
                highest = at.Y;
                atHighest = at;
            }

            return flight.Progress >= 1f;
        }, 300));
        // The flown path is stepped physics and not the exact curve, so the peak may miss 8 by a
        // little and lie up to 3 m either side of the middle.
        Assert.InRange(highest, 7.5f, 8.8f);
        Assert.InRange(atHighest.Z, middle.Z - 3f, middle.Z + 3f);
    }

    [Fact]
    public void ACutShortReleaseKillsTheCrateWhereItIs()
    {
        using var rig = new ThrowRig();
        rig.ThrowAt(0.2f);
        var crate = rig.Arrive(HostingState.Hosting);
        rig.Monster.Input.Release(ThrowMotion.PHASE_START);
        Assert.True(rig.Monster.StepUntil(() => !rig.Throwing.IsActive, 10));
        // Letting go of the input ends the motion early, yet a release is still sent, with false
        // as its value. The pick-up message carries no value, hence the null.
        Assert.Equal([(ThrowMotion.PickupMessage, (bool?)null), (ThrowMotion.ReleaseMessage, false)], rig.Monster.Sent);
        rig.EchoMonster();

        var death = Assert.Single(rig.QueuedOf(ThrowRig.CrateId, PROP_COMMAND.PROP_DODIE));
        Assert.False(crate.GetComponent<ParabolaController>()!.IsFollowing);
        Assert.Equal(0u, rig.Handler.attachedPropID);

        // A second release finds no held prop and only clears the pending state.
        rig.Handler.OnThrowRelease_RPC(true);
        Assert.Single(rig.QueuedOf(ThrowRig.CrateId, PROP_COMMAND.PROP_DODIE));
        Assert.NotNull(death);
    }

    [Fact]
    public void OnAClientThatDoesNotOwnTheCrateItTurnsKinematicAndStartsItsCollisionEffects()
    {
        using var rig = new ThrowRig();
        rig.ThrowAt(0.2f);
        var crate = rig.Arrive(HostingState.Client);
        var body = crate.GetComponent<Rigidbody>()!;
        // The release is called directly, as if it had come over the network. Since another client
        // owns the crate, this side must neither fly it nor queue its death.
        rig.Handler.OnThrowRelease_RPC(true);

        Assert.True(body.IsKinematic);
        Assert.True(crate.GetComponent<CollisionSpawnFX>()!.checking);
        Assert.False(crate.GetComponent<ParabolaController>()!.IsFollowing);
        Assert.Empty(rig.QueuedOf(ThrowRig.CrateId, PROP_COMMAND.PROP_DODIE));
    }

    /// <summary>
    /// Losing the held crate has to clear both the pending flag and the attached id, or the handler
    /// would go on waiting for a prop that is gone. The death command is the same one a cut-short
    /// release queues.
    /// </summary>
    [Fact]
    public void TheHeldCratesRemovalReleasesItAsCutShort()
    {
        using var rig = new ThrowRig();
        rig.ThrowAt(0.2f);
        rig.Arrive(HostingState.Hosting);
        rig.Handler.OnRemovePropNotice(new RemovePropNotice { propID = ThrowRig.CrateId });
        Assert.Equal((false, 0u), (rig.Handler.pendingThrow, rig.Handler.attachedPropID));
        Assert.Single(rig.QueuedOf(ThrowRig.CrateId, PROP_COMMAND.PROP_DODIE));
    }

    [Fact]
    public void AReleaseWithoutItsFlagIsRefusedAndLogged()
    {
        using var rig = new ThrowRig();
        rig.ThrowAt(0.2f);
        rig.Arrive(HostingState.Hosting);
        using var capture = Log.Capture();
        // This command is built without the flag byte. The handler's state must stay as it was,
        // still pending and still holding the crate, with a warning logged. The capture begins
        // after the rig is set up, so warnings from the set-up do not count.
        var command = BaseNetComponent.CreateLocalCommand(PropShell.LocalCustomRPC.ThrowAnimationHandler_Release);
        NetObjManager.ExecuteCommand_2ndStep(rig.Monster.Prop, command);

        Assert.True(capture.CountAtLeast(LogLevel.Warning) > 0);
        Assert.Equal(ThrowRig.CrateId, rig.Handler.attachedPropID);
        Assert.True(rig.Handler.pendingThrow);
    }
}
