using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.Core;
using Xunit.Abstractions;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The outpost mission offline, whose zombies take limb hits that another player sends (command 9, as any client
/// sends for a prop it does not host) with a finite shot force of 1e30 and a damage of 1, so that they die and lie as
/// ragdolls under the later hits. The push is held to its range, so no body leaves the numbers and no step fails; the
/// next mission's zombies, taken from the same pools, come and walk. The suite sends 200 such hits;
/// QUILLFROST_HIT_FLOOD=50000 sends the long form.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class HostileForceTests(ITestOutputHelper output)
{
    private const int Second = 60;

    /// <summary>The avatar of the other player.</summary>
    private const ulong Other = 4_242;

    [Fact]
    public void LimbHitsWithAForceOf1e30LeaveEveryBodyFiniteAndTheNextMissionsZombiesWalk()
    {
        int hits = int.TryParse(Environment.GetEnvironmentVariable("QUILLFROST_HIT_FLOOD"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 200;
        using var log = Log.Capture();
        using var run = OutpostRun.Start();
        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Count == 6, 10 * Second), "the spawner did not bring its six zombies");
        var zombies = OutpostRun.Monsters("Zombie").Select(m => m.SceneObject.GetComponent<PropShell>()!).ToArray();

        // One hit at first, then the rest spread over the frames of two seconds, each on a limb of a zombie.
        string[] limbs = ["UpperArm_L", "Chest", "UpperLeg_R", "Head"];
        Deliver(zombies[0], LimbHit(zombies[0], limbs[0]));
        int sent = 1;
        for (int frame = 0; frame < 2 * Second; frame++)
        {
            for (int i = 0; i < (hits - 1) / (2 * Second) + 1 && sent < hits; i++, sent++)
            {
                var zombie = zombies[sent % zombies.Length];
                Deliver(zombie, LimbHit(zombie, limbs[sent % limbs.Length]));
            }

            run.Step();
        }

        var before = zombies.Select(z => z.WorldPos).ToArray();
        run.Step(3 * Second);
        int broken = BodiesNotFinite();
        int faults = log.Entries.Count(e => e.Exception is not null || e.Message.Contains("finite", StringComparison.Ordinal) && e.Level >= LogLevel.Error);
        int exceptions = log.Entries.Count(e => e.Exception is not null);
        int clamps = log.Entries.Count(e => e.Message.Contains("is held to", StringComparison.Ordinal));
        var moved = zombies.Zip(before).Count(p => !p.First.IsDestroyed && float.IsFinite(p.First.WorldPos.X) && Vector3.Distance(p.First.WorldPos, p.Second) > 0.05f);
        output.WriteLine($"{hits} limb hits of force 1e30: {broken} bodies not finite, {exceptions} exceptions logged ({faults} faults), {clamps} pushes told as held, {moved} of {zombies.Length} zombies moved in the 3 s after");
        foreach (var entry in log.Entries.Where(e => e.Exception is not null).Take(3))
        {
            output.WriteLine(entry.Message + ": " + entry.Exception!.GetType().Name + ": " + entry.Exception.Message);
        }

        // The next mission takes the pooled zombies again: they come and walk, and nothing fails as they spawn.
        int exceptionsBefore = log.Entries.Count(e => e.Exception is not null);
        var took = run.RestartMission();
        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Count == 6, 10 * Second), "the next mission's spawner did not bring its six zombies");
        var next = OutpostRun.Monsters("Zombie").Select(m => m.SceneObject.GetComponent<PropShell>()!).ToArray();
        var start = next.Select(z => z.WorldPos).ToArray();
        run.Step(5 * Second);
        int walked = next.Zip(start).Count(p => Vector3.Distance(p.First.WorldPos, p.Second) > 0.5f);
        output.WriteLine($"the next mission started in {took.TotalSeconds:0.0} s; {walked} of {next.Length} zombies walked; {log.Entries.Count(e => e.Exception is not null) - exceptionsBefore} exceptions in it");
        Assert.Equal(0, broken);
        Assert.Equal(0, exceptions);
        Assert.InRange(clamps, 1, zombies.Length);
        Assert.Equal(0, log.Entries.Count(e => e.Exception is not null));
        Assert.True(walked > 0, "the next mission's zombies stand idle");
    }

    private static void Deliver(PropShell prop, PropCommand command)
    {
        command.sourceAvatarID = Other;
        var owned = new PropOwnedCommands { propId = prop.propInfo.propId };
        owned.commands.Add(command);
        var message = new SyncCommands();
        message.commands.Add(owned);
        NetObjManager.Dispatch(message);
    }

    private static PropCommand LimbHit(PropShell zombie, string limb)
    {
        var hit = new PropLimbHitData
        {
            hitPos = Utls.VectorToEPos(zombie.WorldPos + Vector3.UnitY),
            hitDir = Utls.VectorToEPos(Vector3.UnitZ),
            shotForce = 1e30f,
            damage = 1,
            transformNameHash = TextHash.Compute(limb),
            canDismember = 0,
        };
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_LIMB_HIT };
        command.meta.AddRange(HealthRig.Encode(hit));
        return command;
    }

    /// <summary>The scene's rigid bodies whose transform holds a number that is not finite.</summary>
    private static int BodiesNotFinite()
    {
        int count = 0;
        var bodies = new List<Rigidbody>();
        foreach (var scene in Engine.Scenes.SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(bodies);
                foreach (var body in bodies)
                {
                    var p = body.Transform.Position;
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    {
                        count++;
                    }
                }
            }
        }

        return count;
    }
}
