using System.Numerics;

namespace Quillfrost.NetObjects;

/// <summary>
/// A ray trace held on a prop while a detail swap finishes. It is handed over with the hits and dropped at the
/// replay: a ray traced against the old object has nothing to hit on the new one.
/// </summary>
public readonly record struct QueuedRayTraceData(uint attackerPropId, Vector3 origin, Vector3 direction, float distance);
