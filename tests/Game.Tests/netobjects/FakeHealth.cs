/*
 * Lets tests read which health calls reached a prop and in what order. The owner's death and
 * resurrect requests only raise counters, while the heal request and the replicated calls append a
 * line to one static log. The log outlives each instance and nothing here empties it, so a test
 * that compares all of it has to clear it first.
 */
using System.Globalization;
using System.Numerics;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.NetObjects;

/// <summary>A health component that counts the owner's requests and writes every replicated call into a shared log.</summary>
internal sealed class FakeHealth : Component, IHealthComponent
{
    /// <summary>Every replicated call of every fake health, in order, as short texts.</summary>
    public static List<string> Calls { get; } = [];

    public bool Died { get; set; }

    public int CurHealth { get; set; } = 100;

    public int originalGenericHealth { get; set; } = 100;

    public Transform? limbRoot { get; set; }

    public int WeaknessCount => 0;

    public int FallDeaths { get; private set; }

    public int Resurrections { get; private set; }

    public void DoDeath_NET() => FallDeaths++;

    public void Resurrect() => Resurrections++;

    public void Heal_NET(uint healerPropId, int amount) => Calls.Add(F($"heal_net {healerPropId} {amount}"));

    /// <summary>
    /// Copies one way, so the new prop must already have its health component set.
    /// </summary>
    public void SwitchWith(PropShell newProp) => newProp.healthM!.CurHealth = CurHealth;

    public IWeaknessSetting? GetWeaknessByIndex(int index) => null;

    public bool FindLimbByHash(int hash, out LimbRecord limb)
    {
        limb = hash == 77 ? new LimbRecord(77, Transform) : LimbRecord.None;
        return hash == 77;
    }

    public void DoDied_RPC(uint attackerPropId, int damage, Vector3 hitPosition, Vector3 shotDirection, Fatality fatality, DeathReason reason)
    {
        Died = true;
        Calls.Add(F($"died {attackerPropId} {reason} {hitPosition.X} {shotDirection.Y}"));
    }

    public void Resurrect_RPC(int health, bool invulnerable)
    {
        Died = false;
        CurHealth = health;
        Calls.Add(F($"resurrect {health} {invulnerable}"));
    }

    /// <summary>
    /// Reports the whole amount as healed but leaves CurHealth unchanged.
    /// </summary>
    public int Heal_RPC(uint healerPropId, int amount, bool showEffects)
    {
        Calls.Add(F($"heal {healerPropId} {amount}"));
        return amount;
    }

    public void DoHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 shotDirection, float shotForce, int damage, Fatality fatality) =>
        Calls.Add(F($"hit {attackerPropId} {damage}"));

    /// <summary>
    /// Prints the dead flag as it stands at the call, so the line shows whether the limb hit ran
    /// before or after the death.
    /// </summary>
    public void DoLimbHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 hitDirection, float shotForce, int damage, bool canDismember, LimbRecord limb, bool unpin, int shotId, DRCTAG drctag, Fatality fatality) =>
        Calls.Add(F($"limbhit {attackerPropId} {damage} {limb.transformNameHash} dead={Died}"));

    /// <summary>
    /// Taking a FormattableString delays formatting until here, so 1.5 is logged with a point even
    /// where the culture writes a comma.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
