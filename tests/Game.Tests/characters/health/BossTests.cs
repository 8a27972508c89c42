using System.Numerics;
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
        Assert.Equal((151, 151), (health.MaxHealth, health.CurHealth));
        Assert.Equal(101, Health(plain).MaxHealth);

        health.DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 500, Fatality.None);
        boss.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        boss.OnSpawnAt(Vector3.Zero, Quaternion.Identity);

        Assert.Equal((151, 151, false, 0), (health.MaxHealth, health.CurHealth, health.Died, health.CurDeathCount));
    }
}
