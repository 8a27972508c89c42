using Engine.Animation;
using Engine.Assets;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation;

/// <summary>
/// Authoring component of a sensing entity: its conversion adds <see cref="FC_TargetDistance"/> with the class's
/// shared membership curves, an empty <see cref="FZ_TargetSense"/> buffer and, unless the entity has one, an empty
/// <see cref="HasTarget"/> buffer.
/// <para>
/// The three job curves are shared by the whole class: the first conversion builds them from its own
/// <see cref="close"/>, <see cref="near"/> and <see cref="far"/>, and every later conversion hands out the same ones
/// whatever curves its component holds. Destroying any component of the class lets go of the class's own reference
/// and clears the shared set, so the next conversion builds a new one from its curves.
/// </para>
/// <para>
/// Every converted entity holds a reference of its own to the curves it was given (<see cref="CurveHolders"/>), so a
/// destroyed component never frees curves that other entities still evaluate; an entity's reference is released
/// once the entity is gone, and the last release frees the keys. Main thread.
/// </para>
/// </summary>
[ContentType]
public sealed class LC_TargetDistance : Component, IConvertToEntity
{
    private static bool allocated;
    private static JobAnimationCurve j_close;
    private static JobAnimationCurve j_near;
    private static JobAnimationCurve j_far;

    /// <summary>Membership of the close class over the distance in world units.</summary>
    public AnimationCurve close = new();

    /// <summary>Membership of the near class over the distance in world units.</summary>
    public AnimationCurve near = new();

    /// <summary>Membership of the far class over the distance in world units.</summary>
    public AnimationCurve far = new();

    /// <summary>Whether the class's shared curves are built; main thread, for diagnostics and tests.</summary>
    internal static bool Allocated => allocated;

    /// <summary>The class's shared curves as the next conversion hands them out; main thread, for tests.</summary>
    internal static (JobAnimationCurve Close, JobAnimationCurve Near, JobAnimationCurve Far) SharedCurves => (j_close, j_near, j_far);

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (!allocated)
        {
            BuildShared();
        }

        CurveHolders.ReleaseGone();
        var curves = new FC_TargetDistance { close = j_close.Share(), near = j_near.Share(), far = j_far.Share() };
        try
        {
            manager.AddComponent(entity, curves);
        }
        catch
        {
            CurveHolders.Dispose(curves);
            throw;
        }

        CurveHolders.Hold(manager.World, entity, curves);
        manager.AddBuffer<FZ_TargetSense>(entity).Clear();
        if (!manager.HasBuffer<HasTarget>(entity))
        {
            manager.AddBuffer<HasTarget>(entity);
        }
    }

    /// <summary>Drops the class's reference; the entities converted so far keep theirs. Main thread (tests and shutdown).</summary>
    internal static void ReleaseShared()
    {
        if (!allocated)
        {
            return;
        }

        allocated = false;
        j_close.Dispose();
        j_near.Dispose();
        j_far.Dispose();
        j_close = j_near = j_far = default;
    }

    /// <inheritdoc />
    protected override void OnDisable() => CurveHolders.ReleaseGoneAtEndOfFrame();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ReleaseShared();
        CurveHolders.ReleaseGone();
    }

    private void BuildShared()
    {
        // Built one after another so a curve that cannot be converted leaves nothing half made behind.
        var builtClose = new JobAnimationCurve(close, Allocator.Persistent);
        JobAnimationCurve builtNear;
        try
        {
            builtNear = new JobAnimationCurve(near, Allocator.Persistent);
        }
        catch
        {
            builtClose.Dispose();
            throw;
        }

        JobAnimationCurve builtFar;
        try
        {
            builtFar = new JobAnimationCurve(far, Allocator.Persistent);
        }
        catch
        {
            builtClose.Dispose();
            builtNear.Dispose();
            throw;
        }

        (j_close, j_near, j_far) = (builtClose, builtNear, builtFar);
        allocated = true;
    }
}
