using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

public sealed partial class DecalManager
{
    // The surfaces' renderers looked up so far, per hit transform; pooled objects keep their transforms, so the
    // answers stay true until the scene's clean-up forgets them.
    private static readonly Dictionary<Transform, MeshRenderer?> m_SurfaceRenderers = [];
    private static readonly List<(SceneObject Decal, int Generation)> m_OnSurfaces = [];
    private static readonly List<GenericDismembering> limbScratch = [];
    private static EngineLoop? hookedLoop;

    /// <summary>
    /// Placed decals that still draw although their surface does not: it is gone, inactive, or its renderer is off
    /// (tests; the upkeep after every frame's updates leaves none).
    /// </summary>
    internal static int StrayDecals
    {
        get
        {
            int stray = 0;
            foreach (var (decal, generation) in m_OnSurfaces)
            {
                if (IsCurrent(decal, generation) && decal.ActiveInHierarchy && m_DecalDecayTracker[decal] is { hidden: false } data && !SurfaceDraws(data))
                {
                    stray++;
                }
            }

            return stray;
        }
    }

    /// <summary>The placed decals, active and shown, that lie on a surface the test picks (tests).</summary>
    internal static int DecalsLyingOn(Func<Transform, bool> surface)
    {
        int count = 0;
        foreach (var (decal, generation) in m_OnSurfaces)
        {
            if (IsCurrent(decal, generation) && decal.ActiveInHierarchy && m_DecalDecayTracker[decal] is { hidden: false, surface: { } on } && surface(on))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The decal lies on the hit transform: it is drawn only while the surface's renderer draws, goes back to its
    /// pool when the surface object is despawned, pooled or destroyed, and on a moving surface follows it. It is
    /// never made a child of the surface, so that neither the surface's pool nor its destruction takes it along.
    /// </summary>
    private static void LieOn(SceneObject decal, DecalData data, Transform surface, bool moving)
    {
        data.surface = surface;
        data.surfaceRenderer = SurfaceRendererOf(surface);
        data.followSurface = moving;
        data.instanced = decal.GetComponentInChildren<GPUInstancedDecal>();
        var transform = decal.Transform;
        data.localPosition = surface.InverseTransformPoint(transform.Position);
        data.localRotation = Quaternion.Conjugate(surface.Rotation) * transform.Rotation;
        m_OnSurfaces.Add((decal, data.generation));
        if (EngineLoop.CurrentOrNull is { } loop && !ReferenceEquals(hookedLoop, loop))
        {
            // Once per loop: the decal lists are class-wide, and so is their upkeep.
            hookedLoop?.RemoveHook(FrameHook.AfterAllUpdates, KeepOnSurfaces);
            hookedLoop = loop;
            loop.AddHook(FrameHook.AfterAllUpdates, KeepOnSurfaces);
        }
    }

    /// <summary>
    /// After every frame's updates, when the surfaces have taken their poses: each decal on a surface that is gone or
    /// inactive goes back to its pool, the others follow their moving surface and are shown only while it draws.
    /// </summary>
    private static void KeepOnSurfaces()
    {
        for (int i = m_OnSurfaces.Count - 1; i >= 0; i--)
        {
            var (decal, generation) = m_OnSurfaces[i];
            if (!IsCurrent(decal, generation))
            {
                RemoveOnSurface(i);
                continue;
            }

            var data = m_DecalDecayTracker[decal];
            if (data.surface is not { } surface || !EngineObject.Exists(surface.SceneObject) || !surface.SceneObject.ActiveInHierarchy)
            {
                ReturnDecal(decal);
                RemoveOnSurface(i);
                continue;
            }

            if (data.followSurface)
            {
                decal.Transform.SetPositionAndRotation(surface.TransformPoint(data.localPosition), surface.Rotation * data.localRotation);
                data.instanced?.UpdateTransformOnce();
            }

            SetShown(data, SurfaceDraws(data));
        }
    }

    private static void RemoveOnSurface(int index)
    {
        int last = m_OnSurfaces.Count - 1;
        m_OnSurfaces[index] = m_OnSurfaces[last];
        m_OnSurfaces.RemoveAt(last);
    }

    /// <summary>Whether the decal's surface draws: it exists and is active, and so is its renderer, when it has one.</summary>
    private static bool SurfaceDraws(DecalData data) =>
        data.surface is { } surface && EngineObject.Exists(surface.SceneObject) && surface.SceneObject.ActiveInHierarchy
        && (data.surfaceRenderer is not { } renderer || (EngineObject.Exists(renderer) && renderer.Enabled && renderer.SceneObject.ActiveInHierarchy));

    /// <summary>Shows or hides the decal's drawing part (its projector or renderer), only when that changes.</summary>
    private static void SetShown(DecalData data, bool shown)
    {
        if (data.hidden != shown)
        {
            return;
        }

        data.hidden = !shown;
        if (data.pd is { } projector && EngineObject.Exists(projector.projector))
        {
            projector.projector.Enabled = shown;
        }
        else if (data.renderer is { } renderer && EngineObject.Exists(renderer))
        {
            renderer.Enabled = shown;
        }
    }

    /// <summary>Forgets the decal's surface and shows it again, as it goes back to its pool or is placed anew.</summary>
    private static void LeaveSurface(DecalData data)
    {
        SetShown(data, true);
        data.surface = null;
        data.surfaceRenderer = null;
        data.followSurface = false;
        data.instanced = null;
    }

    /// <summary>
    /// The renderer that draws a hit transform (cached): its own; else, for a severable limb's collider (a ragdoll
    /// muscle, which draws nothing itself), the limb's mesh; else the first below it; none leaves the decal shown
    /// while its surface is active.
    /// </summary>
    private static MeshRenderer? SurfaceRendererOf(Transform surface)
    {
        if (m_SurfaceRenderers.TryGetValue(surface, out var cached) && (cached is null || EngineObject.Exists(cached)))
        {
            return cached;
        }

        var found = surface.GetComponent<MeshRenderer>() ?? LimbMeshOf(surface) ?? surface.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        m_SurfaceRenderers[surface] = found;
        return found;
    }

    /// <summary>The mesh renderer of the severable limb whose collider sits on the transform, or none.</summary>
    private static MeshRenderer? LimbMeshOf(Transform surface)
    {
        if (surface.GetComponentInParent<DismemberManager>(includeInactive: true) is not { } manager)
        {
            return null;
        }

        manager.SceneObject.GetComponentsInChildren(limbScratch, includeInactive: true);
        MeshRenderer? found = null;
        foreach (var limb in limbScratch)
        {
            if (limb.colliderToDisableOnDeath is { } collider && ReferenceEquals(collider.Transform, surface))
            {
                found = limb.mesh?.GetComponent<MeshRenderer>();
                break;
            }
        }

        limbScratch.Clear();
        return found;
    }

    private static void ForgetSurfaces()
    {
        m_OnSurfaces.Clear();
        m_SurfaceRenderers.Clear();
    }

    /// <summary>Unhooks the upkeep from its loop, as at process start (tests).</summary>
    private static void Unhook()
    {
        hookedLoop?.RemoveHook(FrameHook.AfterAllUpdates, KeepOnSurfaces);
        hookedLoop = null;
    }
}
