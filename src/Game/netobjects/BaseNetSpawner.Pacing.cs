using System.Numerics;
using Engine.Characters;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

public abstract partial class BaseNetSpawner
{
    /// <summary>
    /// Chooses the tier for the player count (the largest requirement not above it; the earlier choice stays when
    /// none fits): its setting gives the remaining and forced counts, the resolver may replace its table; then the
    /// next spawn time. Nothing at all without tiers.
    /// </summary>
    protected virtual void selectSpawnSetting(int playerCount)
    {
        if (spawnSettings.Length == 0)
        {
            return;
        }

        int index = 0;
        if (Utls.FindIndexMatchRequirement(playerCount, spawnSettings, ref index))
        {
            var tier = spawnSettings[index];
            selectedSpawnSetting = tier;
            if (tier.setting is { } setting)
            {
                RemainingSpawn = setting.spawnCount;
                forceInitSpawn = setting.initialForceSpawn;
            }

            if (spawnSettingResolver.choices.Count > 0)
            {
                var spawn = tier.spawn;
                spawnSettingResolver.GetFirstPass(ref spawn, this);
                tier.spawn = spawn;
            }
        }

        RefreshNextSpawnTime();
    }

    /// <summary>
    /// The next automatic spawn: now + a random delay between the setting's minimum and maximum, both scaled by the
    /// delay curve at the mission's progress (and by the difficulty's delay scale when the setting says so); never
    /// without a tier setting.
    /// </summary>
    public void RefreshNextSpawnTime()
    {
        if (selectedSpawnSetting?.setting is not { } setting)
        {
            nextSpawnTime = float.MaxValue;
            return;
        }

        float min = setting.spawnDelay;
        float max = setting.spawnDelayMax;
        if (spawnDelayCurve is { } curve)
        {
            var runTime = RunTimeView.RunTime;
            float f = curve.Evaluate(runTime?.GetGameProgress() ?? 0f);
            if (setting.applyGlobalDifficultyScale)
            {
                f *= runTime?.GetSpawnDelayDifficultyScale() ?? 1f;
            }

            min = f * setting.spawnDelay;
            max = f * setting.spawnDelayMax;
        }

        spawnDelay = min;
        nextSpawnTime = Time.GameTime + EngineRandom.Range(min, max);
    }

    /// <summary>A random spawn point: inside the spawn box when there is one, else in the tier's radius around the spawner.</summary>
    public Vector3 NextRandomSpawnPos()
    {
        if (_spawnAreaCollider is { IsDestroyed: false } box)
        {
            return Utls.GetPointInCollider(box, ThreeDSpawn);
        }

        float radius = 0f;
        if (selectedSpawnSetting is { } tier)
        {
            radius = tier.radiusOverride >= 0f ? tier.radiusOverride : tier.setting?.radius ?? 0f;
        }

        var disc = EngineRandom.InsideUnitCircle;
        return Transform.Position + new Vector3(disc.X * radius, 0f, disc.Y * radius);
    }

    /// <summary>The per-frame step while the game has started: the host's spawning, every client's cap.</summary>
    protected override void Update() => StepSpawner();

    /// <summary>
    /// One host step: a tracked prop that died leaves tracking (at most one a frame, when asked for); the cap is
    /// recomputed; a spawn is tried when one is due (or forced), after the sight check.
    /// </summary>
    internal void StepSpawner()
    {
        if (GetPropShell() is not { } shell || !RunTimeView.GameStarted)
        {
            return;
        }

        if (!shell.IsHost)
        {
            // Every client grants from the host's payloads against its own cap, so the cap is kept here too, or a
            // client would refuse the grants the host accepted and the counters would part.
            if (selectedSpawnSetting?.setting is { manual: false } followed)
            {
                maxOutstandingCount = ComputeCap(followed);
            }

            return;
        }

        if (checkAllKilledOnDeath)
        {
            DropOneDeadProp();
        }

        if (selectedSpawnSetting?.setting is { } setting)
        {
            if (setting.manual)
            {
                return;
            }

            maxOutstandingCount = ComputeCap(setting);
        }

        if (RemainingSpawn < 1)
        {
            return;
        }

        if (OutStandingCount >= maxOutstandingCount && forceInitSpawn <= 0)
        {
            return;
        }

        if (Time.GameTime <= nextSpawnTime && forceInitSpawn <= 0)
        {
            return;
        }

        RefreshNextSpawnTime();
        var position = NextRandomSpawnPos();
        if (lineOfSightCheck && forceInitSpawn <= 0 && !HiddenFromEveryPlayer(position))
        {
            return;
        }

        if (Enabled && enableSpawning)
        {
            Activate(false, position);
        }
    }

    private int ComputeCap(EnemySpawnSetting setting)
    {
        var runTime = RunTimeView.RunTime;
        if (maxOutstandingCurve is { } curve)
        {
            float progress = runTime?.GetGameProgress() ?? 0f;
            int scaled = runTime?.ApplySpawnCountDifficultyScale(setting.outstandingCount) ?? setting.outstandingCount;
            return (int)MathF.Floor(curve.Evaluate(progress) * scaled * timeLineMaxOutstandingMul);
        }

        int count = setting.applyGlobalDifficultyScale && runTime is not null
            ? runTime.ApplySpawnCountDifficultyScale(setting.outstandingCount)
            : setting.outstandingCount;
        return (int)(timeLineMaxOutstandingMul * count);
    }

    private readonly List<uint> trackedWalk = [];

    private void DropOneDeadProp()
    {
        trackedWalk.AddRange(trackedPropId);
        foreach (uint id in trackedWalk)
        {
            if (NetObjManager.GetPropShell(id)?.healthM is { Died: true })
            {
                trackedPropId.Remove(id);
                CheckAllKilled();
                break;
            }
        }

        trackedWalk.Clear();
    }

    /// <summary>
    /// Whether no player can see the spot: each player with a body must be at least the minimum distance away and
    /// have something on the sight layers between the raised spot and the player's raised point.
    /// </summary>
    private bool HiddenFromEveryPlayer(Vector3 spot)
    {
        var origin = spot + sightHeightOffset;
        foreach (ulong avatarId in NetObjManager.avatarIDList)
        {
            if (NetObjManager.GetShellByAvatarId(avatarId)?.playerControlledProp is not { } body)
            {
                continue;
            }

            var point = body.GetComponentInChildren<RagdollPuppet>() is { } puppet
                ? puppet.TargetRoot.Position + sightHeightOffset
                : body.Transform.Position;
            var d = point - origin;
            float length = d.Length();
            if (length < minDistanceFromPlayer)
            {
                return false;
            }

            if (!Physics.Raycast(origin, d / length, length, LOSLayer))
            {
                return false;
            }
        }

        return true;
    }
}
