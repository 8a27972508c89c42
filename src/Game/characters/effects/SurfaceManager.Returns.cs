using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Characters;

public sealed partial class SurfaceManager
{
    // The objects the effects spawned, by the game time at which each goes back to its pool. A queue of its own
    // rather than a timer event each: hundreds of hits a frame must neither allocate nor stretch their delays.
    private static readonly PriorityQueue<SceneObject, float> PendingReturns = new();

    /// <summary>Objects waiting to go back to their pools.</summary>
    internal static int PendingReturnCount => PendingReturns.Count;

    /// <summary>
    /// Returns the object to its pool after the delay (game time): through the registered manager's queue, else, with
    /// no manager to run it, through the pool's own delayed return.
    /// </summary>
    private static void ReturnLater(SceneObject obj, float delay)
    {
        if (m_Instance is { IsDestroyed: false })
        {
            PendingReturns.Enqueue(obj, Time.GameTime + delay);
        }
        else
        {
            PoolUtility.Destroy(obj, delay);
        }
    }

    private static void RunDueReturns(float now)
    {
        while (PendingReturns.TryPeek(out var obj, out float due) && due <= now)
        {
            PendingReturns.Dequeue();
            Return(obj);
        }
    }

    /// <summary>At the manager's end the objects still waiting go back at once: no one would return them later.</summary>
    private static void ReturnAllPending()
    {
        while (PendingReturns.TryDequeue(out var obj, out _))
        {
            Return(obj);
        }
    }

    private static void Return(SceneObject obj)
    {
        // An object already back in its pool (or gone) is left alone, so a second return never files it twice.
        if (EngineObject.Exists(obj) && obj.ActiveSelf)
        {
            PoolUtility.Destroy(obj);
        }
    }
}
