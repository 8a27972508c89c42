using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

public sealed partial class ObjectPoolManager
{
    // Delayed despawns stay timed calls of the routine scheduler, so they keep its clock (game time), its frame
    // step and its order, and end with this pool. Only the call's state is pooled: each pending despawn borrows a
    // call object whose delegate was made once, so a delayed despawn allocates nothing once enough calls exist.
    private readonly Stack<DelayedDespawn> freeCalls = new();

    // Per object with a delayed despawn pending: how often the pool has handed it out since, and how many are
    // pending. A record lives only while a despawn of its object is pending, so destroyed objects leave none.
    private readonly Dictionary<SceneObject, UseRecord> uses = new(ReferenceEqualityComparer.Instance);

    private void DespawnLater(SceneObject? sceneObject, float delay)
    {
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedDespawn(this);
        call.Target = sceneObject;
        if (sceneObject is not null)
        {
            ref var use = ref CollectionsMarshal.GetValueRefOrAddDefault(uses, sceneObject, out _);
            use.Pending++;
            call.Use = use.Use;
        }

        Routines.CallDelayed(delay, call.Fire, this);
    }

    /// <summary>
    /// The use of an instance whose delayed despawn is pending: what <see cref="DespawnEarly"/> names it by, so that an
    /// early despawn reaches this use and never a later one the pool has handed out since. False when none is pending.
    /// </summary>
    public static bool TryGetPendingUse(SceneObject sceneObject, out int use)
    {
        use = 0;
        if (Instance is not { } pool || !pool.uses.TryGetValue(sceneObject, out var record))
        {
            return false;
        }

        use = record.Use;
        return true;
    }

    /// <summary>
    /// Despawns now an instance whose delayed despawn is pending for the given use (see <see cref="TryGetPendingUse"/>);
    /// the pending despawn then leaves it alone. False, changing nothing, when that use has ended already.
    /// </summary>
    public static bool DespawnEarly(SceneObject sceneObject, int use)
    {
        if (Instance is not { } pool || sceneObject.IsDestroyed || !pool.uses.TryGetValue(sceneObject, out var record) || record.Use != use)
        {
            return false;
        }

        pool.MarkNewUse(sceneObject);
        pool.DespawnInternal(sceneObject);
        return true;
    }

    /// <summary>Marks an instance handed out again, so that a despawn asked for its earlier use leaves it alone.</summary>
    private void MarkNewUse(SceneObject instance)
    {
        if (uses.Count == 0)
        {
            return;
        }

        ref var use = ref CollectionsMarshal.GetValueRefOrNullRef(uses, instance);
        if (!Unsafe.IsNullRef(ref use))
        {
            use.Use = unchecked(use.Use + 1);
        }
    }

    private void FireDelayed(DelayedDespawn call)
    {
        // The books are settled before the despawn runs, so a despawn that throws loses neither the call nor a record.
        var target = call.Target;
        var askedUse = call.Use;
        call.Target = null;
        freeCalls.Push(call);
        if (target is not null)
        {
            ref var use = ref CollectionsMarshal.GetValueRefOrNullRef(uses, target);
            if (!Unsafe.IsNullRef(ref use))
            {
                var currentUse = use.Use;
                if (--use.Pending == 0)
                {
                    uses.Remove(target);
                }

                // Spawned again since the despawn was asked for: the object now serves someone else.
                if (currentUse != askedUse)
                {
                    return;
                }
            }
        }

        Instance?.DespawnInternal(target);
    }

    private struct UseRecord
    {
        public int Use;
        public int Pending;
    }

    /// <summary>One pending despawn: the object, the use it was asked for, and the delegate the scheduler calls.</summary>
    private sealed class DelayedDespawn
    {
        public readonly Action Fire;
        public SceneObject? Target;
        public int Use;
        private readonly ObjectPoolManager owner;

        public DelayedDespawn(ObjectPoolManager owner)
        {
            this.owner = owner;
            Fire = Run;
        }

        private void Run() => owner.FireDelayed(this);
    }
}
