using System.Numerics;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>Ray traces waiting for a detail swap to finish; filled only by the swap's hand-over.</summary>
    public readonly List<QueuedRayTraceData> queuedRayTraceData = new(50);

    /// <summary>Hits waiting for a detail swap to finish; filled only by the swap's hand-over.</summary>
    public readonly List<QueuedHitData> queuedDoHitDataOnly = new(10);

    /// <summary>The swap's hand-over: the old prop's queued ray traces and hits move to the new prop, in order.</summary>
    public void MoveQueuedHitsTo(PropShell newProp)
    {
        ArgumentNullException.ThrowIfNull(newProp);
        if (ReferenceEquals(newProp, this))
        {
            return;
        }

        newProp.queuedRayTraceData.AddRange(queuedRayTraceData);
        newProp.queuedDoHitDataOnly.AddRange(queuedDoHitDataOnly);
        queuedRayTraceData.Clear();
        queuedDoHitDataOnly.Clear();
    }

    /// <summary>
    /// Replays the queued hits through the shared hit routine: at once, unless asked to always delay or (with the
    /// first-spawn check) the prop is on its first spawn, in which case one frame later. The first spawn ends here.
    /// </summary>
    public void ProcessQueuedHits(bool checkFirstSpawn, bool alwaysDelay)
    {
        bool onFirstSpawn = checkFirstSpawn && firstTimeSpawn;
        firstTimeSpawn = false;
        if (!alwaysDelay && !onFirstSpawn)
        {
            ReplayQueuedHits();
            return;
        }

        Routines.Run(HackWorkAroundDelayhit(), this);
    }

    /// <summary>Waits one frame, then replays: the new object's limbs are set up by then.</summary>
    private IEnumerator<Wait> HackWorkAroundDelayhit()
    {
        yield return Wait.NextFrame;
        ReplayQueuedHits();
    }

    private void ReplayQueuedHits()
    {
        queuedRayTraceData.Clear();
        foreach (var hit in queuedDoHitDataOnly)
        {
            Utls.DoHit(
                hit.attackerPropId,
                hit.targetDistance,
                null,
                hit.hitTransform,
                hit.hitPoint,
                hit.normal,
                Vector2.Zero,
                hit.hitCollider,
                0,
                hit.impact,
                hit.hitDirection,
                true,
                hit.damage,
                hit.impactForce,
                hit.isHost,
                hit.fatality,
                hit.attackerTeam,
                hit.unpin);
        }

        queuedDoHitDataOnly.Clear();
    }
}
