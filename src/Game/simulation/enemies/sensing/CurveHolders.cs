using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Runtime;

namespace Quillfrost.Simulation;

/// <summary>
/// The references that converted entities hold to their membership curves. The runtime destroys entities without
/// telling their components, so the references are kept here, one set per entity, and released once the entity is
/// gone (destroyed, or its world replaced): at the next conversion, when a membership authoring component is
/// disabled (at the end of that frame, after the prop's own disabling destroyed the entity) or destroyed. Main thread.
/// </summary>
internal static class CurveHolders
{
    private static readonly List<Holder> Holders = [];
    private static readonly Action ReleaseGoneAction = ReleaseGone;
    private static EngineLoop? releasePostedTo;

    /// <summary>The number of entities holding curves now; for tests.</summary>
    public static int Count => Holders.Count;

    /// <summary>Records that <paramref name="entity"/> holds <paramref name="curves"/>; a set it held before is released.</summary>
    public static void Hold(World world, Entity entity, FC_TargetDistance curves)
    {
        var key = new EntityKey(entity);
        for (int i = 0; i < Holders.Count; i++)
        {
            if (ReferenceEquals(Holders[i].World, world) && Holders[i].Key == key)
            {
                // A second conversion replaced the entity's curves; the ones it held before are no longer stored.
                Dispose(Holders[i].Curves);
                Holders[i] = new Holder(world, key, curves);
                return;
            }
        }

        Holders.Add(new Holder(world, key, curves));
    }

    /// <summary>Releases the curves of every entity that no longer exists.</summary>
    public static void ReleaseGone()
    {
        releasePostedTo = null;
        var current = World.DefaultWorld;
        for (int i = Holders.Count - 1; i >= 0; i--)
        {
            var holder = Holders[i];
            // Only the default world's entities are converted; a world that is no longer the default was disposed
            // (or replaced) with its entities.
            if (current is not null && ReferenceEquals(holder.World, current) && current.EntityManager.Exists(holder.Key.Entity))
            {
                continue;
            }

            Dispose(holder.Curves);
            Holders.RemoveAt(i);
        }
    }

    /// <summary>Releases the gone entities' curves at the end of this frame, once (the disabling of a prop destroys its entity).</summary>
    public static void ReleaseGoneAtEndOfFrame()
    {
        if (EngineLoop.CurrentOrNull is not { } loop)
        {
            ReleaseGone();
            return;
        }

        // One release per frame is enough; a loop that ended before its end of frame (tests) never ran the one posted.
        if (ReferenceEquals(releasePostedTo, loop))
        {
            return;
        }

        releasePostedTo = loop;
        loop.MainThread.Post(ReleaseGoneAction);
    }

    /// <summary>Releases one holder's three references.</summary>
    public static void Dispose(in FC_TargetDistance curves)
    {
        curves.close.Dispose();
        curves.near.Dispose();
        curves.far.Dispose();
    }

    private readonly record struct Holder(World World, EntityKey Key, FC_TargetDistance Curves);
}
