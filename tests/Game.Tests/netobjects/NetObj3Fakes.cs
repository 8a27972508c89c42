/*
 * Stands in for a prop's health component, the surface-effect spawner and the game manager, so
 * that a test can script their answers and read back what was asked of them. The recording lists
 * fill in call order and nothing here empties them, so a test that reuses a fake sees the earlier
 * entries too. CurHealth changes only when the test sets it: hits are recorded and weighed against
 * it, but not subtracted.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.NetObjects;

/// <summary>A health component whose limbs, push restitution and death the test sets; it records the hits it takes.</summary>
internal sealed class ScriptedHealth : Component, IHealthComponent
{
    public List<string> Hits { get; } = [];

    public List<int> DirectDamage { get; } = [];

    public bool Died { get; set; }

    public int CurHealth { get; set; } = 100;

    public int originalGenericHealth { get; set; } = 200;

    public Transform? limbRoot => null;

    public int WeaknessCount => 0;

    public bool Limbs { get; set; }

    public float? Restitution { get; set; }

    public bool HasLimb => Limbs;

    public float? PushRestitution => Restitution;

    public event Action<uint>? OnDeathEventKiller_RPC;

    /// <summary>
    /// An event without subscribers is null, which reads as 0 here; a test can thus check that a
    /// handler was both added and taken off.
    /// </summary>
    public int DeathListeners => OnDeathEventKiller_RPC?.GetInvocationList().Length ?? 0;

    public void RaiseDeath(uint killer) => OnDeathEventKiller_RPC?.Invoke(killer);

    /// <summary>
    /// Returns the damage unchanged and leaves CurHealth and Died alone: 150 against a health of
    /// 100 is recorded, yet Died stays false.
    /// </summary>
    public int DirectDamage_RPC(int damage)
    {
        DirectDamage.Add(damage);
        return damage;
    }

    public IWeaknessSetting? GetWeaknessByIndex(int index) => null;

    /// <summary>
    /// Finds no limb even when Limbs is true, so HasLimb and the lookup are scripted apart.
    /// </summary>
    public bool FindLimbByHash(int hash, out LimbRecord limb)
    {
        limb = LimbRecord.None;
        return false;
    }

    public void DoDeath_NET()
    {
    }

    public void Resurrect()
    {
    }

    public void Heal_NET(uint healerPropId, int amount)
    {
    }

    public void SwitchWith(PropShell newProp)
    {
    }

    /// <summary>
    /// Sets the flag without raising OnDeathEventKiller_RPC; a test that needs the event calls
    /// RaiseDeath.
    /// </summary>
    public void DoDied_RPC(uint attackerPropId, int damage, Vector3 hitPosition, Vector3 shotDirection, Fatality fatality, DeathReason reason) => Died = true;

    public void Resurrect_RPC(int health, bool invulnerable) => Died = false;

    public int Heal_RPC(uint healerPropId, int amount, bool showEffects) => amount;

    public void DoHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 shotDirection, float shotForce, int damage, Fatality fatality) =>
        Hits.Add($"hit {attackerPropId} {damage}");

    public void DoLimbHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 hitDirection, float shotForce, int damage, bool canDismember, LimbRecord limb, bool unpin, int shotId, DRCTAG drctag, Fatality fatality)
    {
        Hits.Add($"limb {attackerPropId} {damage}");
        // Damage equal to the health kills: at 100, a hit of 100 sets Died and one of 99 does not.
        // Two hits of 60 do not add up, because the health is not lowered.
        if (damage >= CurHealth)
        {
            Died = true;
        }
    }
}

/// <summary>Records every impact effect asked for.</summary>
internal sealed class RecordingEffects : ISurfaceEffects
{
    public List<(Transform? hit, Vector3 point, Vector3 normal, ImpactEvent? impact)> Effects { get; } = [];

    public bool SpawnEffect(Transform? hitTransform, Collider? hitCollider, Vector2 textureCoord, Vector3 point, Vector3 normal, int triangleIndex, ImpactEvent? impact, bool decalsAllowed, float volume)
    {
        Effects.Add((hitTransform, point, normal, impact));
        return true;
    }
}

/// <summary>The game-state machine's data as a test scripts it: started, player count, the sync curve.</summary>
internal sealed class ScriptedSpawnGame : IGameManager
{
    public bool Started { get; set; } = true;

    public int Players { get; set; } = 1;

    public Func<float, float> SyncCurve { get; set; } = static _ => 1f;

    public List<float> Lags { get; } = [];

    public bool CanRegisterPreplacedProp { get; set; }

    public bool GameStarted => Started;

    public bool WaitingToStart => false;

    public int GetPlayerCountForDifficulty() => Players;

    public float TimeSinceGameStart() => TimeTracker.timeSinceGameStart;

    public float TimeLineSyncMultiplier(float time)
    {
        // Noted before the curve runs, so the argument is kept even if a scripted curve throws.
        Lags.Add(time);
        return SyncCurve(time);
    }

    public float GameDeltaTime() => 0f;

    public int GetLocalPlayerStartingSlot() => -1;
}
