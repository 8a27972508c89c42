using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// The general networked spawner: the base's timed spawning plus scene triggers that set or spend a number of
/// spawns chosen by player count, by condition or by a difficulty multiplier; it can hold grants back while players
/// are down, and registers with the game manager so a clean-up stops every spawner at once. Main thread only.
/// </summary>
[ContentType]
public class NetSpawner : BaseNetSpawner
{
    /// <summary>A trigger event's count, from a player count on.</summary>
    public sealed class TriggerEventSetting : RequirementInterface
    {
        public int playerCount;

        public int spawnCount;

        public bool applyGlobalDifficultyScale = true;

        public int GetPlayerCountReq() => playerCount;
    }

    /// <summary>A condition and the trigger event setting it guards.</summary>
    public sealed class TriggerEventSettingWithCondition : DataAssetWithCondition<TriggerEventSetting>
    {
    }

    /// <summary>The condition-guarded trigger event settings.</summary>
    public sealed class TriggerEventSettingResolver
    {
        public List<TriggerEventSettingWithCondition?> choices = [];
    }

    public TriggerEventSettingResolver triggerEventConditionResolver = new();

    public TriggerEventSetting[] eventSettings = [];

    /// <summary>Hold grants back while players are down.</summary>
    public bool skipIfMaxoutGlobal = true;

    [ContentIgnore]
    public TriggerEventSetting? choosenTriggerEvent { get; protected set; }

    [ContentIgnore]
    public TriggerEventSetting? eventTriggerCount { get; protected set; }

    /// <summary>Trigger entry points work: a prop hosted here, spawning enabled, a tier with a table.</summary>
    public bool CanTrigger() => GetPropShell() is { IsHost: true } && enableSpawning && selectedSpawnSetting?.spawn is not null;

    /// <summary>
    /// The first passing condition's setting gives the remaining count (scaled by difficulty and the sequence
    /// multiplier); with <paramref name="instantSpawn"/> that many decisions go out at once.
    /// </summary>
    public void TriggerSpawnUsingCondition(bool instantSpawn)
    {
        if (triggerEventConditionResolver.choices.Count == 0 || !CanTrigger())
        {
            return;
        }

        choosenTriggerEvent ??= new TriggerEventSetting { spawnCount = 0, applyGlobalDifficultyScale = true };
        var chosen = choosenTriggerEvent;
        DataAssetResolver.GetFirstPass(triggerEventConditionResolver.choices, ref chosen, this);
        choosenTriggerEvent = chosen ?? choosenTriggerEvent;
        int n = (int)(timeLineMaxOutstandingMul * Scale(choosenTriggerEvent.spawnCount));
        RemainingSpawn = n;
        if (instantSpawn)
        {
            for (int i = 0; i < n; i++)
            {
                Activate(true, NextRandomSpawnPos());
            }
        }
    }

    /// <summary>The player-count trigger tier's count × the multiplier becomes the remaining count, spent at once.</summary>
    public void TriggerSpawnUsingDifficulty(float multiplier)
    {
        if (eventTriggerCount is null || !CanTrigger())
        {
            return;
        }

        int n = DifficultyCount(multiplier);
        RemainingSpawn = n;
        for (int i = 0; i < n; i++)
        {
            Activate(true, NextRandomSpawnPos());
        }
    }

    /// <summary>The same count as <see cref="TriggerSpawnUsingDifficulty"/>, stored without spawning.</summary>
    public void SetRemainSpawnUsingDifficulty(float multiplier)
    {
        if (eventTriggerCount is null || !CanTrigger())
        {
            return;
        }

        RemainingSpawn = DifficultyCount(multiplier);
    }

    protected override void selectSpawnSetting(int playerCount)
    {
        base.selectSpawnSetting(playerCount);
        int index = 0;
        if (eventSettings.Length > 0 && Utls.FindIndexMatchRequirement(playerCount, eventSettings, ref index))
        {
            var tier = eventSettings[index];
            eventTriggerCount = tier;
            maxOutstandingCount = tier.applyGlobalDifficultyScale ? Scale(tier.spawnCount) : tier.spawnCount;
        }
    }

    /// <summary>With <see cref="skipIfMaxoutGlobal"/>, a grant passes only while fewer than the alive share of the cap are out.</summary>
    protected override bool CanSpawn()
    {
        if (!skipIfMaxoutGlobal)
        {
            return true;
        }

        float ratio = RunTimeView.RunTime?.GetMaxEnemyPlayerDeadRatio() ?? 1f;
        return OutStandingCount < (int)(ratio * maxOutstandingCount);
    }

    protected override void Start()
    {
        if (GameManager.HasInstance && GameManager.Instance is { } manager)
        {
            manager.RegisterSpawner(this);
        }
    }

    private int DifficultyCount(float multiplier) =>
        (int)(timeLineMaxOutstandingMul * (Scale(eventTriggerCount!.spawnCount) * multiplier));

    private static int Scale(int count) => RunTimeView.RunTime?.ApplySpawnCountDifficultyScale(count) ?? count;
}
