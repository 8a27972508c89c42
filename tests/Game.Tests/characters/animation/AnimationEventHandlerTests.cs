/*
 * Checks both ends of a monster's animation events: a clip event raised on the handler has to
 * queue a prop command with the right bytes, and a command replayed into the handler has to give
 * the right sounds, shakes and surface effects. EventRig joins a MonsterRig to recorders for each
 * of these, so tests send with SendMessage and read Queued, or call Replay and read Played, Shakes
 * and Surfaces. Ground pounds only raise a flag when called and do their work in the next Step, so
 * a frame must run before their results are read. The recorders hang on static hooks, which
 * Dispose has to release.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Characters;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters.Animation;

/// <summary>Records each surface effect the ground pound asks for.</summary>
internal sealed class RecordingSurfaces : ISurfaceEffects
{
    /// <summary>
    /// The point shows where a ray hit and the impact shows which effect was asked for; the other
    /// arguments are dropped.
    /// </summary>
    public List<(Vector3 Point, ImpactEvent? Impact)> Spawned { get; } = [];

    public bool SpawnEffect(Transform? hitTransform, Collider? hitCollider, Vector2 textureCoord, Vector3 point, Vector3 normal, int triangleIndex, ImpactEvent? impact, bool decalsAllowed, float volume)
    {
        Spawned.Add((point, impact));
        return true;
    }
}

/// <summary>A null sound player on the loop reading a temporary content folder whose table holds the given sound ids.</summary>
internal sealed class TestSounds : IDisposable
{
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("monster-sounds-");

    public TestSounds(EngineLoop loop, params string[] ids)
    {
        Directory.CreateDirectory(Path.Combine(content.FullName, "sounds"));
        // The sound ids all share this one file. Its four bytes hold no real audio, which is
        // enough for a player that only records calls.
        File.WriteAllBytes(Path.Combine(content.FullName, "sounds", "thud.wav"), [1, 2, 3, 4]);
        Player = new NullAudioPlayer(content.FullName);
        loop.Audio = Player;
        // The limit of 8 voices leaves room for the same sound to start twice in one frame, as the
        // whoosh test needs.
        SoundItems.AddTable(new SoundItemTable { items = [.. ids.Select(id => new SoundItem { id = id, file = "sounds/thud.wav", voiceLimit = 8 })] });
    }

    public NullAudioPlayer Player { get; }

    /// <summary>The ids of the sounds started so far.</summary>
    public List<string?> Played => Player.Calls.Where(c => c.Kind == AudioCallKind.StartVoice).Select(c => c.Id).ToList();

    public void Dispose()
    {
        // The player goes first, so that nothing reads from the folder when it is deleted.
        Player.Dispose();
        content.Delete(recursive: true);
    }
}

/// <summary>
/// A monster whose sounds play into a null player reading a temporary content folder (the footstep, run, whoosh and
/// fall sounds are in the table) and whose "GroundShake" messages are recorded; the game is playing.
/// </summary>
internal sealed class EventRig : IDisposable
{
    /// <summary>
    /// Kept in a field because Unsubscribe needs the same delegate that was subscribed.
    /// </summary>
    private readonly MessageHandler shakeListener;
    private readonly TestSounds sounds;

    /// <summary>
    /// The order matters: the monster's host has to exist before the sounds can attach to its loop
    /// and before GameRunTime.Instance is used. One frame then runs to let the monster start up,
    /// and whatever that queued is cleared so that tests see only their own commands.
    /// </summary>
    public EventRig(HostingState hosting = HostingState.Hosting, bool fullRemotePuppetSimulation = true)
    {
        Monster = MonsterRig.Create(hosting, fullRemotePuppetSimulation: fullRemotePuppetSimulation);
        sounds = new TestSounds(Monster.Host!.Host.Loop, "Z_ConcreteFootStep", "run", "whoosh", "fall");
        Game.GameStarted = true;
        GameRunTime.Instance!.SetGameDataProvider(Game);
        Events.whooshSoundID = "whoosh";
        Events.run_concreteFootStepSound = "run";
        shakeListener = m => Shakes.Add((((MiscParamMessage)m).vec3Param, ((MiscParamMessage)m).fParam));
        MessageBus.Subscribe(MiscParamMessage.GroundShake, shakeListener);
        ISurfaceEffects.Current = Surfaces;
        Monster.Step();
        NetObjManager.queuedReplicateCommand.Clear();
    }

    public MonsterRig Monster { get; }

    public AnimationEventHandler Events => Monster.Events;

    public NullAudioPlayer Player => sounds.Player;

    public ScriptedGame Game { get; } = new();

    public RecordingSurfaces Surfaces { get; } = new();

    public List<(Vector3 Position, float Force)> Shakes { get; } = [];

    public List<string?> Played => sounds.Played;

    /// <summary>The payloads of the queued commands 11, in order.</summary>
    public static List<byte[]> Queued() =>
        NetObjHost.Queued.Where(q => q.command.command == (ushort)PROP_COMMAND.PROP_ZOMBIE_ANIMATION).Select(q => q.command.meta.Buffer.AsSpan(0, q.command.meta.Count).ToArray()).ToList();

    /// <summary>A limb over the floor (or over nothing) that the ground pound's rays start from.</summary>
    public Transform Source(Vector3 at)
    {
        var source = NetObjHost.Child(Monster.Figure.Character!.SceneObject, "limb").Transform;
        source.Position = at;
        Events.groundPoundSources.Add(source);
        return source;
    }

    /// <summary>Replays a command 11 with the payload, as the prop-command table does after the echo.</summary>
    public void Replay(params byte[] meta)
    {
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_ZOMBIE_ANIMATION };
        command.meta.AddRange(meta, meta.Length);
        Events.HandleRPCEvent(command);
    }

    public void Dispose()
    {
        // The bus and the surface hook are static and would otherwise keep feeding this rig during
        // later tests. The monster's host goes before the sounds, since its loop still holds the
        // player.
        MessageBus.Unsubscribe(MiscParamMessage.GroundShake, shakeListener);
        ISurfaceEffects.Current = null;
        Monster.Dispose();
        sounds.Dispose();
    }
}

[Collection(CoreStatics.Name)]
public sealed class AnimationEventHandlerTests
{
    /// <summary>
    /// The names have to match the handler's methods, because ToString gives the name that
    /// SendMessage looks up.
    /// </summary>
    public enum Receiver
    {
        Whoosh,
        FootDown,
        FootDown_Run,
        AnimEvent_Stun,
        AnimEvent_Death,
        BodyFallImpact,
    }

    /// <summary>
    /// The last number is the event byte expected in the queue, or -1 for nothing sent. Whoosh and
    /// FootDown_Run need both the Puppet state and a running game, FootDown needs only the Puppet
    /// state, and the stun, death and body fall rows are sent from a fallen or rising monster with
    /// no game running.
    /// </summary>
    [Theory]
    [InlineData(Receiver.Whoosh, PuppetBehaviourState.Puppet, true, 0)]
    [InlineData(Receiver.Whoosh, PuppetBehaviourState.Puppet, false, -1)]
    [InlineData(Receiver.Whoosh, PuppetBehaviourState.Unpinned, true, -1)]
    [InlineData(Receiver.Whoosh, PuppetBehaviourState.GetUp, true, -1)]
    [InlineData(Receiver.FootDown, PuppetBehaviourState.Puppet, false, 6)]
    [InlineData(Receiver.FootDown, PuppetBehaviourState.Unpinned, true, -1)]
    [InlineData(Receiver.FootDown, PuppetBehaviourState.GetUp, true, -1)]
    [InlineData(Receiver.FootDown_Run, PuppetBehaviourState.Puppet, true, 7)]
    [InlineData(Receiver.FootDown_Run, PuppetBehaviourState.Puppet, false, -1)]
    [InlineData(Receiver.FootDown_Run, PuppetBehaviourState.GetUp, true, -1)]
    [InlineData(Receiver.AnimEvent_Stun, PuppetBehaviourState.Unpinned, false, 3)]
    [InlineData(Receiver.AnimEvent_Death, PuppetBehaviourState.GetUp, false, 4)]
    [InlineData(Receiver.BodyFallImpact, PuppetBehaviourState.Unpinned, false, 5)]
    public void AClipEventIsSentOnlyInTheStatesItIsMeantFor(Receiver receiver, PuppetBehaviourState ragdoll, bool playing, int sent)
    {
        using var rig = new EventRig();
        rig.Game.GameStarted = playing;
        rig.Monster.Figure.Behaviour!.SetState(ragdoll);

        // As a clip raises it: by name, on the animator's object.
        rig.Events.SceneObject.SendMessage(receiver.ToString(), receiver == Receiver.AnimEvent_Stun ? -2 : null);

        var queued = EventRig.Queued();
        if (sent < 0)
        {
            Assert.Empty(queued);
            return;
        }

        // The stun carries its argument as a little-endian 32-bit integer, so -2 becomes FE FF FF
        // FF after the event byte 3. The other events are a single byte.
        byte[] expected = receiver == Receiver.AnimEvent_Stun ? [3, 0xFE, 0xFF, 0xFF, 0xFF] : [(byte)sent];
        Assert.Equal([expected], queued);
        Assert.Equal(7u, NetObjHost.Queued.Single().propId);
    }

    [Fact]
    public void TheGroundPoundsPayloadIsItsForceAndPositionLittleEndian()
    {
        var command = AnimationEventHandler.CreateAnimEventCmd(AnimationEventNet.GroundPound);
        AnimationEventHandler.WriteGroundPound(command, 2.5f, new Vector3(1.5f, -0.25f, 2f));

        // One event byte and four floats make 17 bytes. The force 2.5 is 0x40200000 and so reads
        // 00 00 20 40; X, Y and Z follow in the same way.
        byte[] golden = [1, 0x00, 0x00, 0x20, 0x40, 0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x80, 0xBE, 0x00, 0x00, 0x00, 0x40];
        Assert.Equal(golden, command.meta.Buffer.AsSpan(0, command.meta.Count).ToArray());
        Assert.Equal((ushort)11, command.command);
        Assert.Equal((byte)0, command.remoteOnly);
    }

    [Fact]
    public void AGroundPoundIsSentInTheLatePhaseAsItsEffectsThenItsForceAtTheAverageGroundHit()
    {
        using var rig = new EventRig();
        rig.Events.gpforce = 2.5f;
        rig.Source(new Vector3(1f, 1.2f, 2f));
        rig.Source(new Vector3(2f, 0.8f, 2f));
        // Off the floor, so its ray finds no ground. It must be left out of the average, which is
        // then (1.5, 0, 2) from the first two sources alone.
        rig.Source(new Vector3(200f, 1f, 2f));

        rig.Events.SceneObject.SendMessage("GroundPound");
        Assert.True(rig.Events.gpPending);
        Assert.Empty(EventRig.Queued());
        rig.Monster.Step();

        Assert.False(rig.Events.gpPending);
        var queued = EventRig.Queued();
        Assert.Equal(2, queued.Count);
        Assert.Equal([2], queued[0]);
        var pound = queued[1];
        Assert.Equal((1, 17), (pound[0], pound.Length));
        // Skips the event byte and reads force, X, Y and Z at offsets 1, 5, 9 and 13.
        var values = Enumerable.Range(0, 4).Select(i => BitConverter.ToSingle(pound, 1 + (4 * i))).ToArray();
        Assert.Equal(2.5f, values[0]);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0f, 2f), new Vector3(values[1], values[2], values[3])) < 1e-3f, string.Join(", ", values));
    }

    [Theory]
    [InlineData(PuppetBehaviourState.Unpinned, false)]
    [InlineData(PuppetBehaviourState.GetUp, false)]
    [InlineData(PuppetBehaviourState.Puppet, true)]
    public void AGroundPoundOfAFallenMonsterIsDroppedAndOneOverNothingGoesToTheOrigin(PuppetBehaviourState ragdoll, bool sent)
    {
        using var rig = new EventRig();
        rig.Source(new Vector3(200f, 1f, 200f));
        rig.Monster.Figure.Behaviour!.SetState(ragdoll);

        rig.Events.GroundPound();
        rig.Monster.Step();

        // The flag has to drop even when nothing is sent, or the pound would go out once the
        // monster is back on its feet.
        Assert.False(rig.Events.gpPending);
        var queued = EventRig.Queued();
        Assert.Equal(sent ? 2 : 0, queued.Count);
        if (sent)
        {
            // The position starts at byte 5, after the event byte and the force. With no ray
            // hitting there is nothing to average, and all three floats are zero.
            Assert.Equal(new byte[12], queued[1][5..]);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(1.5f, true)]
    public void AFootstepPlaysItsSoundAndShakesOnlyWithAFootGroundForce(float force, bool shakes)
    {
        using var rig = new EventRig();
        rig.Events.footGroundForce = force;
        rig.Monster.Prop.WorldPos = new Vector3(3f, 0f, 4f);

        rig.Replay(6);
        rig.Replay(7);
        rig.Monster.Step();

        Assert.Equal(["Z_ConcreteFootStep", "run"], rig.Played);
        // The shake comes from the prop's position with footGroundForce as its strength, once for
        // the walking step and once for the running one. Zero and negative forces leave the sound
        // but send no shake.
        Assert.Equal(shakes ? [(new Vector3(3f, 0f, 4f), 1.5f), (new Vector3(3f, 0f, 4f), 1.5f)] : [], rig.Shakes);
    }

    [Fact]
    public void TheWhooshPlaysOncePerSourceAndAtTheSoundSourceOnlyWithoutSources()
    {
        using var rig = new EventRig();
        rig.Events.soundSource = rig.Events.Transform;
        rig.Replay(0);
        rig.Monster.Step();
        Assert.Equal(["whoosh"], rig.Played);

        // Played lists everything since the last clearing, so each part of the test starts from an
        // empty list.
        rig.Player.ClearCalls();
        rig.Source(new Vector3(0f, 1f, 0f));
        rig.Source(new Vector3(1f, 1f, 0f));
        rig.Replay(0);
        rig.Monster.Step();
        Assert.Equal(["whoosh", "whoosh"], rig.Played);

        rig.Player.ClearCalls();
        rig.Events.fallOnGroundSound = "fall";
        rig.Replay(5);
        rig.Replay(4);
        // Of the three events replayed here only the fall, 5, has a sound; death, 4, and stun, 3,
        // are accepted without sound or shake.
        rig.Replay(3, 9, 0, 0, 0);
        rig.Monster.Step();
        Assert.Equal(["fall"], rig.Played);
        Assert.Empty(rig.Shakes);
    }

    [Fact]
    public void AReplayedGroundPoundShakesWithItsForceAndSpawnsItsEffectsUnderTheSourcesThatHit()
    {
        using var rig = new EventRig();
        var impact = new ImpactEvent();
        rig.Events.groundPoundEvent = impact;
        rig.Source(new Vector3(1f, 1f, 1f));
        rig.Source(new Vector3(200f, 1f, 1f));

        rig.Replay(Pound(2f, new Vector3(1f, 2f, 3f)));
        // A pound without force must not shake, so just the first of the two shows up in Shakes.
        // Its position comes from the payload, not from the sources.
        rig.Replay(Pound(0f, new Vector3(1f, 2f, 3f)));
        rig.Replay(2);
        // Effects wait for the next frame, when rays from this monster's own sources find the
        // ground; the command 2 carries no positions.
        Assert.True(rig.Events.gpPendingRemoteFX);
        Assert.Empty(rig.Surfaces.Spawned);
        rig.Monster.Step();

        Assert.Equal([(new Vector3(1f, 2f, 3f), 2f)], rig.Shakes);
        var effect = Assert.Single(rig.Surfaces.Spawned);
        Assert.Same(impact, effect.Impact);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 1f), effect.Point) < 1e-3f, effect.Point.ToString());
        Assert.False(rig.Events.gpPendingRemoteFX);
    }

    /// <summary>
    /// Events run from 0 to 7, so 8 and 255 name none. The ground pound has 16 of its 17 bytes and
    /// the stun 4 of its 5, each one short, which catches a length check that is off by one.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 8 })]
    [InlineData(new byte[] { 255, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 0x40, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 3, 1, 0, 0 })]
    public void ACommandShorterThanItsEventOrOfNoSuchEventIsRefusedWithALog(byte[] meta)
    {
        using var rig = new EventRig();
        using var refused = new LogCounter("refused");

        rig.Replay(meta);
        rig.Monster.Step();

        Assert.Equal(1, refused.Count);
        Assert.Empty(rig.Shakes);
        Assert.False(rig.Events.gpPendingRemoteFX);
    }

    [Theory]
    [InlineData(HostingState.Hosting, false, false, true)]
    [InlineData(HostingState.Client, false, false, false)]
    [InlineData(HostingState.Client, true, true, false)]
    [InlineData(HostingState.Hosting, true, true, false)]
    public void TheAnimationsMovementGoesToTheObjectUnderATimelineToTheOwnersControllerOrNowhere(HostingState hosting, bool timeline, bool characterMoves, bool controllerMoves)
    {
        // With full remote puppet simulation off a client's animator runs too, so its movement has to be dropped here.
        using var rig = new EventRig(hosting, fullRemotePuppetSimulation: false);
        rig.Events.ControlByTimeline = timeline;
        // The walk is asked for in both ways, by a replicated record and by the input source, so
        // that the same steps serve the hosting and the client rows.
        rig.Monster.Skinned.SetAnimatorProperties_RPC(SkinnedAnimatorTests.Record(7, MonsterStage.WalkPhase, autoClear: false));
        rig.Monster.Input.Press(MonsterStage.WalkPhase);
        var character = rig.Monster.Figure.Character!;
        var start = character.Position;
        float heard = 0f;

        // Thirty frames at 1/60 s give half a second of walking, enough to tell real movement from
        // the 0.2 m allowed as noise.
        for (int i = 0; i < 30; i++)
        {
            rig.Monster.Step();
            heard += rig.Monster.Controller.RootMotionMovement.Z;
        }

        Assert.Equal(characterMoves, Vector3.Distance(start, character.Position) > 0.2f);
        Assert.Equal(controllerMoves, heard > 0.2f);
    }

    /// <summary>
    /// Builds the payload with the handler's own writer, so the replay test follows any change of
    /// format; the fixed bytes are held by the little-endian test.
    /// </summary>
    private static byte[] Pound(float force, Vector3 position)
    {
        var command = AnimationEventHandler.CreateAnimEventCmd(AnimationEventNet.GroundPound);
        AnimationEventHandler.WriteGroundPound(command, force, position);
        return command.meta.Buffer.AsSpan(0, command.meta.Count).ToArray();
    }
}
