using System.Numerics;
using Engine.Logging;
using Quillfrost.Characters;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost's monsters handed to another player and taken back, as the scene server hands a leaving host's props
/// to the player who stays: while another client hosts them nothing here drives them, and once this client hosts
/// them again its own simulation walks the zombies to the player's body, where they strike, and its gun ships hit the
/// body. Without the host switch moving the simulation's <see cref="IsHost"/> tag (the tag kept as the props'
/// initialisation left it) the same monsters stand still: that move is what makes the new host's simulation decide.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class OutpostTakeOverTests(ITestOutputHelper output)
{
    private const int Second = 60;

    /// <summary>The avatar of the other player, who hosts the monsters for a while.</summary>
    private const ulong OtherAvatar = 4_242;

    [Fact]
    public void MonstersHandedAwayStandStillHereAndTakenBackTheyWalkToThePlayerStrikeAndTheShipsHitTheBody()
    {
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        var (zombies, ships) = HandAway(run);
        var body = OutpostRun.Body;
        var health = body.healthM!;

        // Hosted elsewhere, with no poses coming in: nothing here moves them, and nothing hurts the body.
        var standing = zombies.Select(z => z.WorldPos).ToArray();
        int hp = health.CurHealth;
        run.Step(5 * Second);
        Assert.All(zombies.Zip(standing), p => Assert.True(Vector3.Distance(p.First.WorldPos, p.Second) < 0.05f, $"{p.First.SceneObject.Name} moved while hosted elsewhere"));
        Assert.Equal(hp, health.CurHealth);

        // Taken back: the zombies walk to the body and strike there, and the ships' shots lower the body's health.
        HandTo(zombies.Concat(ships), DummyServer.OfflineAvatarId);
        Assert.All(zombies.Concat(ships), p => Assert.True(Manager.HasComponent<IsHost>(p.UCSEntity), $"{p.SceneObject.Name} has no host tag"));
        float Away(PropShell zombie) => Vector3.Distance(zombie.WorldPos, body.WorldPos);
        Assert.True(run.StepUntil(() => zombies.All(z => Away(z) < 2f), 30 * Second), "not every zombie came to the body: " + Where(zombies, body));
        var struck = new HashSet<PropShell>();
        Assert.True(
            run.StepUntil(() => { struck.UnionWith(zombies.Where(z => z.mc!.GetActiveMotion() is MeleeMotion)); return struck.Count == zombies.Count; }, 5 * Second),
            $"{zombies.Count - struck.Count} zombies did not strike: " + Where(zombies.Except(struck), body));
        Assert.True(run.StepUntil(() => health.CurHealth < hp, 20 * Second), $"the ships did not hit the body: {health.CurHealth} of {hp}");
        output.WriteLine("taken over: " + Where(zombies, body) + $"; body health {health.CurHealth}");
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void TakenBackWithoutTheHostTagMovingTheMonstersStandStillAndTheShipsHoldTheirFire()
    {
        using var run = OutpostRun.Start();
        var (zombies, ships) = HandAway(run);
        var body = OutpostRun.Body;
        var health = body.healthM!;
        run.Step(Second);

        // Hosting comes back, but the tag stays as the initialisation... of the other client would have left it.
        HandTo(zombies.Concat(ships), DummyServer.OfflineAvatarId);
        foreach (var prop in zombies.Concat(ships))
        {
            Manager.RemoveComponent<IsHost>(prop.UCSEntity);
        }

        // Hosted here again their path agents are on, and keep zombies that stand on one another apart (a nudge of
        // less than their width); nothing walks them.
        var standing = zombies.Select(z => z.WorldPos).ToArray();
        int hp = health.CurHealth;
        run.Step(10 * Second);
        Assert.All(zombies.Zip(standing), p => Assert.True(Vector3.Distance(p.First.WorldPos, p.Second) < 0.8f, $"{p.First.SceneObject.Name} moved without the host tag"));
        Assert.All(zombies, z => Assert.IsNotType<MeleeMotion>(z.mc!.GetActiveMotion()));
        Assert.Equal(hp, health.CurHealth);
    }

    private static Engine.Entities.Core.EntityManager Manager => Engine.Entities.Systems.World.DefaultWorld!.EntityManager;

    /// <summary>
    /// Waits for the six zombies and hands them, the two gun ships, the tank and the worm to the other player; the
    /// tank and the worm (which strike and spit at the body) are answered among the ships, the others that hurt it.
    /// </summary>
    private static (IReadOnlyList<PropShell> Zombies, IReadOnlyList<PropShell> Ships) HandAway(OutpostRun run)
    {
        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Count == 6, 10 * Second), "the spawner did not bring its six zombies");
        var zombies = OutpostRun.Monsters("Zombie").Select(m => m.SceneObject.GetComponent<PropShell>()!).ToArray();
        var ships = run.Ships.Select(s => s.GetComponent<PropShell>()!)
            .Concat(OutpostRun.Monsters("Tank").Concat(OutpostRun.Monsters("Worm")).Select(m => m.SceneObject.GetComponent<PropShell>()!)).ToArray();
        HandTo(zombies.Concat(ships), OtherAvatar);
        Assert.All(zombies.Concat(ships), p => Assert.False(p.IsHost));
        Assert.All(zombies.Concat(ships), p => Assert.False(Manager.HasComponent<IsHost>(p.UCSEntity), $"{p.SceneObject.Name} keeps its host tag"));
        return (zombies, ships);
    }

    /// <summary>The scene server's hand-over: a state naming the new updater for each prop.</summary>
    private static void HandTo(IEnumerable<PropShell> props, ulong avatarId)
    {
        foreach (var prop in props)
        {
            NetObjManager.RefreshPropState(new PropState { propId = prop.propInfo.propId, updater_avatarID = avatarId });
        }
    }

    private static string Where(IEnumerable<PropShell> zombies, PropShell body) =>
        string.Join(", ", zombies.Select(z => $"{z.propInfo.propId} {Vector3.Distance(z.WorldPos, body.WorldPos):0.00} m ({z.mc?.GetActiveMotion()?.Name})"));
}
