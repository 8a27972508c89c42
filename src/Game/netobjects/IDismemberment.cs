using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// A limb that can be severed (the characters subsystem's dismemberment component): the spawn of its severed prop
/// (command 10) and its share of a limb hit. Main thread only.
/// </summary>
public interface IDismemberment
{
    /// <summary>The chance in percent, 0 to 100, that a severed limb's piece explodes when spawned instead of flying.</summary>
    int ChanceOfExplodeOnSpawn { get; }

    /// <summary>Whether the limb is the head (a hit on it counts as a headshot); not by default.</summary>
    bool IsHead => false;

    /// <summary>The collider switched off when the limb is severed; its object's name may stand for the limb in a hit.</summary>
    Collider? colliderToDisableOnDeath => null;

    /// <summary>Sets up the severed-limb prop's object; the explode chance is a percent, as <see cref="ChanceOfExplodeOnSpawn"/>.</summary>
    void SpawnLimb(uint attackerPropId, SceneObject limbProp, Vector3 hitPosition, Vector3 force, float explodeChance);

    /// <summary>
    /// Every client: the limb takes its share of a hit (and may be severed when allowed); answers the damage times
    /// the limb's body-part factor. By default the damage passes on unchanged.
    /// </summary>
    float Damage_RPC(uint attackerPropId, float damage, Vector3 hitPosition, Vector3 force, Fatality fatality, bool canDismember) => damage;
}
