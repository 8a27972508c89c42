/*
 * Checks the messages a boss prop sends, the statistic its defeat earns, and how BossHpScale
 * raises its maximum health. The BossComponent added in the build callback makes a prop a boss.
 * Scaling happens during a spawn, so the difficulty setting is written to GameRunTime.Instance
 * before Prop creates the boss, and later OnSpawnAt calls stand for the reuse of a pooled one.
 * Hits and deaths are applied by calling the health component's RPC methods directly.
 */
using System.Numerics;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>The boss marker's announcements, the boss's death and its health scaled by the difficulty.</summary>
[Collection(CoreStatics.Name)]
public sealed class BossTests
{
    [Fact]
    public void TheBossIsAnnouncedAtSpawnAndItsDeathOnceWithTheComponentAndCountsForTheLocalPlayer()
    {
        using var rig = Create();
        Facade.ScoreingStarted = true;
        var (local, _) = Player(500, 30, local: true);
        var boss = Prop(20, 50, build: o => o.AddComponent<BossComponent>().localizedName = "BOSS_FROST_WYRM");
        var marker = boss.SceneObject.GetComponent<BossComponent>()!;
        Assert.True(boss.IsBoss);
        Assert.Equal([(BossComponent.BossAppearedMessage, (object?)marker)], rig.Messages);

        // The first hit of 80 already exceeds the boss's 50 points. The second hit and the
        // explicit death reach a dead boss and must neither send another defeat message nor raise
        // the statistic to 2.
        Health(boss).DoHit_RPC(30, Vector3.Zero, Vector3.UnitZ, 0f, 80, Fatality.None);
        Health(boss).DoHit_RPC(30, Vector3.Zero, Vector3.UnitZ, 0f, 80, Fatality.None);
        Health(boss).DoDied_RPC(30, 0, Vector3.Zero, Vector3.Zero, Fatality.None, DeathReason.ZeroHealth);

        var defeated = Assert.Single(rig.DataOf(BossComponent.BossDefeatedMessage));
        Assert.Equal("BOSS_FROST_WYRM", Assert.IsType<BossComponent>(defeated).localizedName);
        Assert.Equal(1, Staged(local, PlayerStatType.PST_BossDefeated));
    }

    [Fact]
    public void ABossesMaximumIsScaledFromItsUnscaledBaseAtEverySpawnSoAPooledBossIsNeverScaledTwice()
    {
        using var rig = Create();
        var runTime = GameRunTime.Instance!;
        runTime.activeGameSetting = new GameSetting { difficultySetting = new DifficultySettings { defaultSetting = new() { BossHpScale = 1.5f } } };
        var boss = Prop(20, 101, build: o => o.AddComponent<BossComponent>(), configure: h => h.destoryDelay = -1f);
        var plain = Prop(21, 101);
        var health = Health(boss);
        // 101 * 1.5 = 151.5, and the fraction is dropped; the odd base tells this apart from
        // rounding up to 152.
        Assert.Equal((151, 151), (health.MaxHealth, health.CurHealth));
        Assert.Equal(101, Health(plain).MaxHealth);

        // 500 exceeds the 151 points, so the first respawn starts from a dead boss and the second
        // from a living one.
        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 500, Fatality.None);
        boss.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        boss.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        // Scaling the current maximum again would give 226 and then 339; starting from 101 gives
        // 151 each time. The respawn also clears the death flag and the death count.
        Assert.Equal((151, 151, false, 0), (health.MaxHealth, health.CurHealth, health.Died, health.CurDeathCount));
    }

    /// <summary>
    /// The latest authored maximum is what a boss's spawn scales, by either road that authors one after the health
    /// component woke: a multiplier, or the monster set-up writing its hit points.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABossesSpawnScalesTheLatestAuthoredMaximumNotTheOneOfCreation(bool bySetUp)
    {
        using var rig = Create();
        GameRunTime.Instance!.activeGameSetting = new GameSetting { difficultySetting = new DifficultySettings { defaultSetting = new() { BossHpScale = 1.5f } } };
        var boss = Prop(20, 100, build: o => o.AddComponent<BossComponent>(), configure: h => h.destoryDelay = -1f);
        var health = Health(boss);
        Assert.Equal(150, health.MaxHealth);

        int expected;
        if (bySetUp)
        {
            // The set-up woke after the health component: its hit points are the authored maximum from now on.
            var holder = new Engine.Runtime.SceneObject("set-up");
            // Kept inactive until visualRoot and MainHealth are set, because the set-up passes on
            // its hit points when it wakes.
            holder.SetActive(false);
            var setup = holder.AddComponent<SetupMonster>();
            setup.visualRoot = boss.SceneObject;
            setup.MainHealth = 400;
            holder.SetActive(true);
            // 400 * 1.5; a spawn still using the 100 from creation would give 150.
            expected = 600;
        }
        else
        {
            // The multiplier works on the unscaled 100 and the boss scale goes on top at once: 100
            // * 2 * 1.5 = 300.
            health.OverrideMaxHealthByMultiplier(2f);
            Assert.Equal(300, health.MaxHealth);
            expected = 300;
        }

        boss.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Equal((expected, expected), (health.MaxHealth, health.CurHealth));
        // A repeated spawn exposes compounding: 600 would grow to 900, and 300 to 450.
        boss.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        Assert.Equal((expected, expected), (health.MaxHealth, health.CurHealth));
    }
}
