/*
 * Checks when a trigger zone counts players, runs its timer and fires, using real physics steps
 * instead of faked enter and exit calls. Each test builds its own Rig, which starts a stepped
 * host, spawns three player bodies outside a trigger box and records the game time of each firing.
 * A test then sets body positions, steps until the zone's player count agrees, and reads the
 * zone's state or the recorded times. A new position shows in the zone only after frames have run,
 * so stepping must come between a move and its assertion.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// Trigger zones seen by the physics world: three players whose bodies are the product's avatar template (a capsule
/// on a kinematic body that follows it), standing in and out of a plain trigger box as their poses put them.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TriggerZoneTests
{
    private static readonly Vector3 Inside = new(0f, 0.1f, 0f);

    private sealed class Rig : IDisposable
    {
        private readonly NetObjHost host = NetObjHost.Create();

        public Rig(bool allPlayer)
        {
            // The catalog and the type registration must be in place before the template loads.
            // With background reads off, the single host step below is enough to finish the load,
            // which the assertion confirms.
            Assets.UseCatalog(ContentCatalog.Scan(ContentCatalog.DefaultRoot));
            Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
            Assets.BackgroundReads = false;
            var handle = Assets.LoadAsync<Template>("prop_avatar");
            host.Step();
            Assert.Equal(LoadStatus.Succeeded, handle.Status);
            // The local avatar id equals the first id of the loop, so Bodies[0] belongs to the
            // local player and the other two to remote ones.
            Facade.avatarInfo = new AvatarBaseInfo { avatarID = 1 };
            for (ulong avatar = 1; avatar <= 3; avatar++)
            {
                var sync = new EntityClientSync();
                sync.state.eid = 100 + avatar;
                sync.state.avatarID = avatar;
                sync.state.avatarName = "player " + avatar;
                var shell = NetObjManager.BuildPlayerShell(sync)!;
                var body = ((Template)handle.Result!).Instantiate();
                body.Transform.Position = Away(avatar);
                var prop = NetObjManager.UpgradeToPropShell(body, avatar, false, PROP_TYPE.PROP_AVATAR, 0, (uint)avatar, true, true)!;
                shell.AttachPropPlayer(prop);
                Bodies.Add(prop);
            }

            var zoneObject = new SceneObject("Zone");
            var box = zoneObject.AddComponent<BoxCollider>();
            // With this size and centre the box spans -2 to 2 in x and z and 0 to 3 in y, so
            // Inside and its one-unit offsets along x lie within it.
            box.Size = new Vector3(4f, 3f, 4f);
            box.Center = new Vector3(0f, 1.5f, 0f);
            box.IsTrigger = true;
            Zone = zoneObject.AddComponent<EventTriggerZone>();
            Zone.allPlayer = allPlayer;
            Zone.timeNeeded = 1f;
            // Stores the time of each firing, so a test can check both how often and when the zone
            // fired.
            Zone.triggerEvent.AddListener(() => FiredAt.Add(Time));
            // Lets the zone run a few frames with every body outside before a test moves one.
            host.Step(3);
        }

        public List<PropShell> Bodies { get; } = [];

        public EventTriggerZone Zone { get; }

        public List<float> FiredAt { get; } = [];

        public float Time => Engine.Timing.Time.GameTime;

        /// <summary>
        /// The index is zero-based: player 0 is avatar 1.
        /// </summary>
        public void Move(int player, Vector3 to) => Bodies[player].Transform.Position = to;

        public void Step(int frames = 1) => host.Step(frames);

        /// <summary>Runs frames until the zone holds that many players; answers the time it did.</summary>
        public float StepUntilInside(int players)
        {
            // Returns without stepping if the count already matches. The 30-frame cap turns a
            // count that is never reached into a failed assertion instead of an endless loop.
            for (int i = 0; i < 30 && Zone.PlayersInZone.Count != players; i++)
            {
                host.Step();
            }

            Assert.Equal(players, Zone.PlayersInZone.Count);
            return Time;
        }

        public void Dispose() => host.Dispose();

        /// <summary>
        /// Gives (10, 0.1, 10), (20, 0.1, 10) and (30, 0.1, 10), all clear of the box and of each
        /// other.
        /// </summary>
        private static Vector3 Away(ulong avatar) => new(10f * avatar, 0.1f, 10f);
    }

    [Fact]
    public void ThePlayersBodyIsTaggedAndMovesWithAKinematicBodyThatForcesLeaveAlone()
    {
        using var rig = new Rig(allPlayer: true);
        var body = rig.Bodies[0];
        var rigidbody = body.GetComponent<Rigidbody>()!;
        Assert.Equal(("Player", true, false), (body.SceneObject.Tag, rigidbody.IsKinematic, rigidbody.UseGravity));

        rig.Move(0, new Vector3(2f, 0.1f, 2f));
        rig.Step(5);
        // An unchanged height of 0.1 after five frames shows that gravity did not pull the body
        // down.
        Assert.Equal(new Vector3(2f, 0.1f, 2f), body.Transform.Position);
        Assert.Equal(new Vector3(2f, 0.1f, 2f), rigidbody.Position);
    }

    [Fact]
    public void AnAllPlayerZoneFiresTimeNeededAfterTheThirdEntersAndALeaveRestartsTheTimer()
    {
        using var rig = new Rig(allPlayer: true);
        rig.Move(0, Inside);
        rig.Move(1, Inside + Vector3.UnitX);
        rig.StepUntilInside(2);
        // Ninety frames are about 1.5 s, longer than timeNeeded, so two of three players would
        // have fired the zone if they were enough.
        rig.Step(90);
        Assert.Equal((false, 0f), (rig.Zone.fullfilled, rig.Zone.totalTimeFullfilled));

        // All three in: half a second later one leaves, and the timer starts again when it is back.
        rig.Move(2, Inside - Vector3.UnitX);
        rig.StepUntilInside(3);
        rig.Step(30);
        rig.Move(2, new Vector3(30f, 0.1f, 10f));
        rig.StepUntilInside(2);
        Assert.Equal(0f, rig.Zone.totalTimeFullfilled);
        // Had the first half second been kept, this further second would have passed timeNeeded.
        rig.Step(60);
        Assert.Empty(rig.FiredAt);

        rig.Move(2, Inside - Vector3.UnitX);
        float complete = rig.StepUntilInside(3);
        for (int i = 0; i < 120 && rig.FiredAt.Count == 0; i++)
        {
            rig.Step();
        }

        float after = Assert.Single(rig.FiredAt) - complete;
        // The lower bound leaves room for float rounding, the upper one for a few frames of delay.
        Assert.InRange(after, 0.99f, 1.1f);

        // It fires once: leaving and coming back again changes nothing.
        rig.Move(0, new Vector3(30f, 0.1f, 30f));
        rig.StepUntilInside(2);
        rig.Move(0, Inside);
        rig.StepUntilInside(3);
        rig.Step(90);
        Assert.Single(rig.FiredAt);
    }

    [Fact]
    public void WithoutAllPlayerAnyExitUnfulfilsTheZoneWhoeverStaysAndTheNextEntryStartsTheTimer()
    {
        using var rig = new Rig(allPlayer: false);
        rig.Move(0, Inside);
        rig.Move(1, Inside + Vector3.UnitX);
        rig.StepUntilInside(2);
        // Half of timeNeeded: the zone is fulfilled but has not fired when the exit comes.
        rig.Step(30);
        Assert.True(rig.Zone.fullfilled);

        rig.Move(1, new Vector3(30f, 0.1f, 10f));
        rig.StepUntilInside(1);
        Assert.Equal((false, 0f), (rig.Zone.fullfilled, rig.Zone.totalTimeFullfilled));
        // Player 0 is still inside for these 1.5 s, which shows that staying does not restart the
        // timer.
        rig.Step(90);
        Assert.Empty(rig.FiredAt);

        rig.Move(2, Inside - Vector3.UnitX);
        float entered = rig.StepUntilInside(2);
        for (int i = 0; i < 120 && rig.FiredAt.Count == 0; i++)
        {
            rig.Step();
        }

        Assert.InRange(Assert.Single(rig.FiredAt) - entered, 0.99f, 1.1f);
    }

    [Fact]
    public void ColliderOfSomethingThatIsNoPlayersBodyIsIgnored()
    {
        using var rig = new Rig(allPlayer: false);
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        // Kinematic, so the crate stays where it is put, inside the box, for all 30 frames.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.Transform.Position = Inside;
        rig.Step(30);
        Assert.Empty(rig.Zone.PlayersInZone);
        Assert.False(rig.Zone.fullfilled);
    }
}
