/*
 * Checks what a hit does on the client that deals it: which command it queues and with which
 * bytes, which effect it shows, how it pushes the body, and whether it is credited to the player.
 * Most tests build a prop with a scripted health and a "Chest" limb, strike it through the limb or
 * simple hit routine, and read the queue, the recorded effects or the body. The test host has to
 * be created before any prop or hit.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

[Collection(CoreStatics.Name)]
public sealed class HitRoutineTests
{
    /// <summary>
    /// Builds prop 7 with one limb that has its own body. A null restitution stands for a health
    /// that gives none, and limbs marks the prop as limbed.
    /// </summary>
    private static PropShell Target(Teams team, out SceneObject limb, float? restitution = 0f, bool limbs = false)
    {
        // A lambda cannot assign an out parameter, so the limb travels through this local.
        SceneObject? child = null;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 7, build: o =>
        {
            var health = o.AddComponent<ScriptedHealth>();
            health.Restitution = restitution;
            health.Limbs = limbs;
            child = NetObjHost.Child(o, "Chest");
            var body = child.AddComponent<Rigidbody>();
            // Without gravity and with a mass of 1, the speed read later is the push itself.
            body.UseGravity = false;
            body.Mass = 1f;
        });
        prop.team = team;
        limb = child!;
        return prop;
    }

    /// <summary>
    /// Fixes attacker 42, damage 25 and a shot along +X, the values the assertions look for; the
    /// tests vary the rest.
    /// </summary>
    private static void LimbHit(Transform hit, Teams attacker, bool host, Vector3 normal, bool dismember = true, bool unpin = false, float force = 0f, DRCTAG tag = DRCTAG.DRCTAG_DEFAULT) =>
        Utls.DoHit(42, 0f, null, hit, new Vector3(1, 2, 3), normal, Vector2.Zero, null, 0, null, Vector3.UnitX, dismember, 25, force, host, Fatality.FullBodyExplode, attacker, unpin, tag);

    /// <summary>
    /// Enemy on enemy is held back, yet two sides without a team still hit each other, so equal
    /// teams alone do not block a hit. The last row would pass the team check and is stopped only
    /// because the host flag is false.
    /// </summary>
    [Theory]
    [InlineData(Teams.TEAM_ENEMY, Teams.TEAM_ENEMY, true, 0)]
    [InlineData(Teams.TEAM_NONE, Teams.TEAM_ENEMY, true, 1)]
    [InlineData(Teams.TEAM_ENEMY, Teams.TEAM_PLAYER, true, 1)]
    [InlineData(Teams.TEAM_NONE, Teams.TEAM_NONE, true, 1)]
    [InlineData(Teams.TEAM_NONE, Teams.TEAM_PLAYER, false, 0)]
    public void FriendlyFireAndHostingDecideWhetherALimbHitIsQueuedButTheEffectAlwaysShows(Teams target, Teams attacker, bool host, int queued)
    {
        using var net = NetObjHost.Create();
        var effects = new RecordingEffects();
        ISurfaceEffects.Current = effects;
        try
        {
            Target(target, out var limb);
            LimbHit(limb.Transform, attacker, host, Vector3.UnitZ);
            Assert.Equal(queued, NetObjHost.Queued.Count);
            Assert.Single(effects.Effects);
        }
        finally
        {
            // The effects sink is static, so it is cleared even when an assertion fails; otherwise
            // the recorder would stay set for later tests.
            ISurfaceEffects.Current = null;
        }
    }

    // A caller that knows the struck part's weakness tag (a boss's eye) sends it; the others send the default.
    [Theory]
    [InlineData(true, false, DRCTAG.DRCTAG_DEFAULT, 1, 0)]
    [InlineData(false, true, DRCTAG.DRCTAG_DEFAULT, 0, 1)]
    [InlineData(true, false, DRCTAG.DRCTAG_EYE, 1, 0)]
    public void ALimbHitPayloadIs68BytesWithItsFlagsAndTagAndIsSavedInHistory(bool dismember, bool unpin, DRCTAG tag, byte dismemberByte, byte unpinByte)
    {
        using var net = NetObjHost.Create();
        Target(Teams.TEAM_NONE, out var limb);
        LimbHit(limb.Transform, Teams.TEAM_PLAYER, true, Vector3.UnitZ, dismember, unpin, tag: tag);

        var queued = Assert.Single(NetObjHost.Queued);
        var command = queued.command;
        // The command addresses the prop (7) and not the limb, has no parent, and is marked for
        // history.
        Assert.Equal(((ushort)PROP_COMMAND.PROP_LIMB_HIT, (byte)1, (byte)0, 7u, 0u), (command.command, command.saveHistory, command.remoteOnly, queued.propId, queued.parentPropId));
        Assert.Equal(68, command.meta.Count);
        // Layout checked here: damage at 52, attacker at 56, dismember flag at 60, limb name hash
        // at 61 to 64, unpin flag at 65, tag at 66 and fatality at 67, which ends the 68 bytes.
        // The hash is not aligned to four bytes, so padding or reordering a field would break
        // these offsets.
        var bytes = command.meta.AsSpan();
        Assert.Equal((dismemberByte, unpinByte, (byte)tag, (byte)Fatality.FullBodyExplode), (bytes[60], bytes[65], bytes[66], bytes[67]));
        Assert.Equal(TextHash.Compute("Chest"), BitConverter.ToInt32(bytes[61..65]));
        Assert.Equal((25, 42u), (BitConverter.ToInt32(bytes[52..56]), BitConverter.ToUInt32(bytes[56..60])));
    }

    [Fact]
    public void ASimpleHitQueuesCommand38WithA60BytePayloadNotSavedInHistory()
    {
        using var net = NetObjHost.Create();
        var prop = Target(Teams.TEAM_ENEMY, out _);
        Utls.SimpleHit(42, prop, prop.Transform, Vector3.One, Vector3.UnitY, null, null, Vector3.UnitX, 30, 2f, true, Teams.TEAM_PLAYER);

        var command = Assert.Single(NetObjHost.Queued).command;
        Assert.Equal(((ushort)PROP_COMMAND.PROP_HIT_SIMPLE, (byte)0, 60), (command.command, command.saveHistory, command.meta.Count));

        // The echo reaches the health component.
        NetObjManager.ExecuteCommand_2ndStep(prop, command);
        // The simple hit arrives at the health as a limb hit, with the attacker and damage read
        // back from the payload.
        Assert.Equal(["limb 42 30"], prop.GetComponent<ScriptedHealth>()!.Hits);
    }

    /// <summary>
    /// A zero vector gives an effect no direction to face. The host flag is false here, so the
    /// effect does not depend on the hit being sent.
    /// </summary>
    [Fact]
    public void AZeroNormalBecomesUpForTheEffectOfALimbHit()
    {
        using var net = NetObjHost.Create();
        var effects = new RecordingEffects();
        ISurfaceEffects.Current = effects;
        try
        {
            Target(Teams.TEAM_NONE, out var limb);
            LimbHit(limb.Transform, Teams.TEAM_PLAYER, false, Vector3.Zero);
            Assert.Equal(Vector3.UnitY, Assert.Single(effects.Effects).normal);
        }
        finally
        {
            ISurfaceEffects.Current = null;
        }
    }

    /// <summary>
    /// A force of 10 with restitution 0.25 leaves 10 * (1 - 0.25) = 7.5, and a null restitution
    /// takes nothing off. The limbed row has the same force as the first and still gets no push.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.25f, false, 7.5f)]
    [InlineData(10f, null, false, 10f)]
    [InlineData(0f, 0.25f, false, 0f)]
    [InlineData(10f, 0.25f, true, 0f)]
    public void TheLocalPushIsTheForceLessTheRestitutionAndNoneForNoForceOrALimbedProp(float force, float? restitution, bool limbs, float expectedSpeed)
    {
        using var net = NetObjHost.Create();
        var prop = Target(Teams.TEAM_ENEMY, out var limb, restitution, limbs);
        var body = limb.GetComponent<Rigidbody>()!;

        // The same team: nothing is sent, but the body is still pushed.
        LimbHit(limb.Transform, Teams.TEAM_ENEMY, true, Vector3.UnitY, force: force);
        // The speed is read only after the physics has stepped.
        net.Step(3);

        Assert.Empty(NetObjHost.Queued);
        Assert.Equal(expectedSpeed, body.Velocity.X, 2);
    }

    /// <summary>
    /// The credit needs both sides to fit: a player striking another player earns nothing, nor does
    /// a monster or an item as attacker.
    /// </summary>
    [Theory]
    [InlineData(PROP_TYPE.PROP_AVATAR, PROP_TYPE.PROP_NPC, 1)]
    [InlineData(PROP_TYPE.PROP_AVATAR, PROP_TYPE.PROP_ITEM, 1)]
    [InlineData(PROP_TYPE.PROP_AVATAR, PROP_TYPE.PROP_AVATAR, 0)]
    [InlineData(PROP_TYPE.PROP_NPC, PROP_TYPE.PROP_AVATAR, 0)]
    [InlineData(PROP_TYPE.PROP_ITEM, PROP_TYPE.PROP_NPC, 0)]
    public void OnlyAPlayersHitOnAMonsterOrItemCountsAsAHitEnemy(PROP_TYPE attackerType, PROP_TYPE targetType, int credited)
    {
        using var net = NetObjHost.Create();
        Facade.ScoreingStarted = true;
        var sync = new EntityClientSync();
        sync.state.eid = 500;
        sync.state.avatarID = 77;
        var shell = NetObjManager.BuildPlayerShell(sync)!;
        var attacker = NetObjHost.MakeProp(attackerType, 3);
        // Entity 500 is the one the player shell was built with, which ties the attacking prop to
        // that player; the other attackers get 0 and match no player.
        attacker.entityID = attackerType == PROP_TYPE.PROP_AVATAR ? 500 : 0;
        var target = NetObjHost.MakeProp(targetType, 4);

        Utls.SimpleHit(3, target, target.Transform, Vector3.Zero, Vector3.UnitY, null, null, Vector3.UnitX, 5, 0f, true, Teams.TEAM_PLAYER);

        // Summing the values catches a hit credited twice, and gives 0 when no such change was
        // staged.
        var staged = shell.updatePlayerDataByDelta.StatChanges.AsSpan().ToArray()
            .Where(s => s.statType == (byte)PlayerStatType.PST_HitEnemy).Sum(s => s.value);
        Assert.Equal(credited, staged);
    }

    [Fact]
    public void AHitOnAnObjectWithoutAPropGoesToItsHealthOnlyHereAndTheDebugHitQueuesWithoutChecks()
    {
        using var net = NetObjHost.Create();
        var loose = new SceneObject("loose");
        var health = loose.AddComponent<ScriptedHealth>();
        LimbHit(loose.Transform, Teams.TEAM_PLAYER, true, Vector3.UnitY);
        // The host flag is true, but without a prop there is no id to address a command to, so the
        // health is called directly.
        Assert.Equal(["hit 42 25"], health.Hits);
        Assert.Empty(NetObjHost.Queued);

        // No prop 9 is made in this test, yet the command is queued. The limb is given by name and
        // hashed into the same bytes as for a real limb hit.
        Utls.DebugDoHit(1, 9, 0f, DRCTAG.DRCTAG_HEAD, "Head", Vector3.One, Vector3.UnitY, Vector3.UnitX, 12);
        var queued = Assert.Single(NetObjHost.Queued);
        var bytes = queued.command.meta.AsSpan();
        Assert.Equal((9u, 68, (byte)DRCTAG.DRCTAG_HEAD, TextHash.Compute("Head"), (byte)1), (queued.propId, bytes.Length, bytes[66], BitConverter.ToInt32(bytes[61..65]), queued.command.saveHistory));
    }
}
