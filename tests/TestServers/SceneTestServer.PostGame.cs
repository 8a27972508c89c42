using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

public sealed partial class SceneTestServer
{
    /// <summary>
    /// What goes into the post-game reports: the stat of each player's entity that each counter is filled from, as
    /// the scene server counts them from the stats it relayed.
    /// </summary>
    private static readonly (PlayerStatType Stat, Action<LogAvatarPostGameStat, int> Set)[] ReportedStats =
    [
        (PlayerStatType.PST_GenericScore, (r, v) => r.score = v),
        (PlayerStatType.PST_Kills, (r, v) => r.Kills = v),
        (PlayerStatType.PST_ShotFired, (r, v) => r.totalShotFired = v),
        (PlayerStatType.PST_HitEnemy, (r, v) => r.totalShotHit = v),
        (PlayerStatType.PST_HitIsHeadShot, (r, v) => r.headShot = v),
        (PlayerStatType.PST_HealOther, (r, v) => r.HealOther = v),
        (PlayerStatType.PST_DamageFriendly, (r, v) => r.DamageFriendly = v),
        (PlayerStatType.PST_DamageTaken, (r, v) => r.damageTaken = v),
        (PlayerStatType.PST_BossDefeated, (r, v) => r.bossDefeated = (byte)Math.Clamp(v, byte.MinValue, byte.MaxValue)),
        (PlayerStatType.PST_PlayerDeath, (r, v) => r.playerDeath = (short)Math.Clamp(v, short.MinValue, short.MaxValue)),
    ];

    /// <summary>The build name the reports carry, so that a test tells them from the in-process server's.</summary>
    public const string ReportVersion = "scene-test-server";

    private void InstallPostGameHandlers()
    {
        On<PostGameScoreReq>((c, m) => SendPostGameReports(c));
        On<ClientCustomReq>(OnClientCustomReq);
    }

    /// <summary>
    /// The post-game reports: one to the asking client for each player the scene holds (every attached client's
    /// entity and every virtual peer's), each filled from the stats relayed for that player and naming the current
    /// scene, as the scene server answers a client whose mission has ended.
    /// </summary>
    private void SendPostGameReports(TestConnection connection)
    {
        foreach (var sync in entities.Values)
        {
            var stat = new LogAvatarPostGameStat { avatarID = sync.state.avatarID, sceneName = SceneName, ver = ReportVersion };
            foreach (var (type, set) in ReportedStats)
            {
                set(stat, sync.data.GetOrDefault((int)type));
            }

            connection.Send(new SceneReportPostGameStat(sync.state.avatarID, stat));
        }
    }

    /// <summary>
    /// A client's custom request. A difficulty request (id 3: take-easiest flag, difficulty) is relayed to every
    /// attached client, the sender too, as the difficulty notice whose first meta byte is the difficulty, with the
    /// sender's avatar and entity; one without both bytes or for no difficulty (outside 1 to 3) is not answered, nor
    /// are other ids. The flag is not weighed: the test server grants what was asked.
    /// </summary>
    private void OnClientCustomReq(TestConnection connection, ClientCustomReq request)
    {
        if (request.customID != (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty || request.meta.Count < 2)
        {
            return;
        }

        var difficulty = request.meta.GetOrDefault(1);
        if (difficulty is < (byte)ADMIN_DIFFICULTY.AD_EASY or > (byte)ADMIN_DIFFICULTY.AD_HARD || EntityOf(connection) is not { } sync)
        {
            return;
        }

        var notice = new ClientCustomNotice
        {
            avatarID = sync.state.avatarID,
            eid = sync.state.eid,
            customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty,
        };
        notice.meta.Add(difficulty);
        BroadcastToAttached(notice, null);
    }
}
