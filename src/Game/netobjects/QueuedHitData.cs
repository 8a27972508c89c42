using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// A limb hit held on a prop while a detail swap finishes: everything the shared hit routine needs to run it again
/// on the prop's new object (<see cref="PropShell.ProcessQueuedHits"/>), where it may dismember.
/// </summary>
public readonly record struct QueuedHitData(
    uint attackerPropId,
    float targetDistance,
    Transform? hitTransform,
    Vector3 hitPoint,
    Vector3 normal,
    Collider? hitCollider,
    ImpactEvent? impact,
    Vector3 hitDirection,
    int damage,
    float impactForce,
    bool isHost,
    Fatality fatality,
    Teams attackerTeam,
    bool unpin);
