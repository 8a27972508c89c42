using System.Numerics;
using Engine;

namespace Quillfrost.NetObjects;

/// <summary>A limb that can be severed (the characters subsystem's dismemberment component). Main thread only.</summary>
public interface IDismemberment
{
    /// <summary>The chance, 0 to 1, that a severed limb explodes when spawned.</summary>
    float ChanceOfExplodeOnSpawn { get; }

    /// <summary>Sets up the severed-limb prop's object.</summary>
    void SpawnLimb(uint attackerPropId, SceneObject limbProp, Vector3 hitPosition, Vector3 force, float explodeChance);
}
