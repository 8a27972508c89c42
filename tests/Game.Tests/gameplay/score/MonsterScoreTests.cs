/*
 * Checks that zombies pay out score through the ScoreComponent their HealthManager holds. One test
 * steps a whole outpost run, shoots a zombie dead and compares the local player's generic score
 * and total with a baseline; the other instantiates each mission's template and inspects only the
 * wiring. Both set up process-wide state, so the class joins the CoreStatics collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The missions' monsters carry the score: the outpost's zombie killed by the local player's hits raises that
/// player's score by the kill score, and the frost field's zombie is made with the same score component, which its
/// health component calls.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class MonsterScoreTests
{
    private const int Second = 60;

    [Fact]
    public void KillingAnOutpostZombieRaisesTheLocalPlayersScoreByItsKillScoreOnce()
    {
        using var run = OutpostRun.Start();
        Assert.True(run.StepUntil(() => OutpostRun.Monsters("Zombie").Count == 6, 10 * Second), "the spawner did not bring its six zombies");
        var zombie = OutpostRun.Monsters("Zombie")[0].SceneObject.GetComponent<PropShell>()!;
        var health = (HealthManager)zombie.healthM!;
        var score = Assert.IsType<ScoreComponent>(health.scoreComponent);
        run.Step(10 * Second);

        // The baseline is read after the ten-second wait, so score that changed during it is not
        // mistaken for the kill's.
        var local = NetObjManager.GetShell(Facade.myShell)!;
        int generic = Generic(local);
        int total = local.totalScore;
        int hits = 0;
        // The cap of 20 shots ends the loop if the zombie survives, so the failure is reported
        // instead of hanging.
        while (!health.Died && hits++ < 20)
        {
            Assert.NotNull(run.Tool.FireAt(zombie, "Chest"));
            run.Step(2);
        }

        Assert.True(health.Died, $"{hits} chest hits left the zombie at {health.CurHealth}");
        Assert.True(score.killScoreGiven);
        Assert.True(run.StepUntil(() => Generic(local) == generic + score.KillScore, 5 * Second), $"the generic score is {Generic(local)}, it was {generic}");
        Assert.True(local.totalScore > total, $"the total stayed at {local.totalScore}");

        // A hit on the dead body hands out nothing more.
        run.Tool.FireAt(zombie, "Chest");
        run.Step(Second);
        Assert.Equal(generic + score.KillScore, Generic(local));
    }

    [Theory]
    [InlineData("mission_outpost_zombie")]
    [InlineData("mission_frostfield_zombie")]
    public void TheMissionsZombieTemplatesGiveTheirHealthTheScoreComponent(string template)
    {
        using var core = CoreHost.Create();
        Tour.PrepareContent();
        Assets.BackgroundReads = false;
        var made = Assets.InstantiateAsync(template);
        for (int frame = 0; frame < 120 && !made.IsDone; frame++)
        {
            core.Step();
        }

        var monster = Assert.IsType<SceneObject>(made.Result);
        var health = monster.GetComponent<HealthManager>()!;
        var score = Assert.IsType<ScoreComponent>(health.scoreComponent);
        Assert.Same(monster.GetComponent<ScoreComponent>(), score);
        // Zero per damage means hits alone pay nothing, which is why the kill test can expect a
        // rise of exactly KillScore.
        Assert.Equal((100, 0), (score.KillScore, score.ScorePerDamage));
    }

    /// <summary>
    /// A stat the ghost has not received yet reads as zero.
    /// </summary>
    private static int Generic(EntityShell shell) => shell.ghost.data.GetOrDefault((int)PlayerStatType.PST_GenericScore);
}
