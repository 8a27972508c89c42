using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

public sealed partial class SurfaceManager
{
    private static readonly Dictionary<Transform, SurfaceIdentifier?> m_SurfaceIdentifiersByCollider = [];
    private static readonly Dictionary<Transform, bool> m_DecalsAllowedByCollider = [];
    private static readonly Dictionary<Transform, bool> m_SurfaceIsStaticCache = [];
    private static readonly Dictionary<SurfaceType, Dictionary<ImpactEvent, SurfaceEffect>> m_ImpactFXBySurface = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Whether hits on the transform count as a static surface (cached per transform): no transform counts as static;
    /// below a prop, a static-object prop without a movable-static marker; elsewhere, no movable-static marker on
    /// the transform or its parents.
    /// </summary>
    public static bool GetSurfaceIsStatic(Transform? transform)
    {
        if (transform is null)
        {
            return true;
        }

        if (m_SurfaceIsStaticCache.TryGetValue(transform, out bool cached))
        {
            return cached;
        }

        bool isStatic = transform.GetComponentInParent<PropShell>() is { } prop
            ? prop.propInfo.propType == (short)Protocol.PROP_TYPE.PROP_STATIC_OBJ && prop.isMoveableStatic is null
            : transform.GetComponentInParent<IsMoveablePropStatic>() is null;
        m_SurfaceIsStaticCache[transform] = isStatic;
        return isStatic;
    }

    /// <summary>
    /// The surface type of the transform's identifier (its own, else the first among its children), or none; the
    /// identifier (or its absence) is cached per transform, and a found identifier's decal permission with it.
    /// </summary>
    public static SurfaceType? GetSurfaceType(Transform? transform) => GetSurfaceIdentifier(transform)?.SurfaceType;

    /// <summary>Whether decals may be placed on the transform: false for none, its cached permission, else true.</summary>
    public static bool GetDecalsAllowed(Transform? transform) =>
        transform is not null && (!m_DecalsAllowedByCollider.TryGetValue(transform, out bool allowed) || allowed);

    private static SurfaceIdentifier? GetSurfaceIdentifier(Transform? transform)
    {
        if (transform is null)
        {
            return null;
        }

        if (m_SurfaceIdentifiersByCollider.TryGetValue(transform, out var cached))
        {
            return cached;
        }

        var found = transform.GetComponent<SurfaceIdentifier>() ?? transform.GetComponentInChildren<SurfaceIdentifier>();
        m_SurfaceIdentifiersByCollider[transform] = found;
        if (found is not null)
        {
            m_DecalsAllowedByCollider.TryAdd(transform, found.AllowDecals);
        }

        return found;
    }

    /// <summary>
    /// The effect for the impact on the surface, falling back first to the fallback surface, then to the fallback
    /// impact on the surface; none when nothing fits. Decals stay off when they were off, go off when the effect has
    /// no decal templates, and follow the fallbacks' permission when a fallback was used.
    /// </summary>
    internal static SurfaceEffect? GetResultingEffect(ImpactEvent? impact, SurfaceType? surface, ref bool decals)
    {
        m_UsingFallbackImpact = false;
        m_UsingFallbackSurface = false;
        var manager = Instance;
        if (impact is null && manager is not null)
        {
            impact = manager.Fallbacks.ImpactEvent;
            m_UsingFallbackImpact = true;
        }

        if (impact is null)
        {
            return null;
        }

        if (surface is null && manager is not null)
        {
            surface = manager.Fallbacks.SurfaceType;
            m_UsingFallbackSurface = true;
        }

        if (surface is null || surface.ImpactFX.Count == 0)
        {
            return null;
        }

        var effect = GetPrimaryEffect(surface, impact);
        if (effect is null && !m_UsingFallbackSurface && manager?.Fallbacks.SurfaceType is { } fallbackSurface)
        {
            effect = GetPrimaryEffect(fallbackSurface, impact);
        }

        if (effect is null && manager is not null)
        {
            effect = GetPrimaryEffect(surface, manager.Fallbacks.ImpactEvent);
        }

        if (effect is null)
        {
            return null;
        }

        if (decals && effect.m_Templates.Count == 0)
        {
            decals = false;
        }
        else if (decals && (m_UsingFallbackImpact || m_UsingFallbackSurface) && manager is not null)
        {
            decals = manager.Fallbacks.AllowDecals;
        }

        return effect;
    }

    private static SurfaceEffect? GetPrimaryEffect(SurfaceType surface, ImpactEvent? impact)
    {
        if (impact is null)
        {
            return null;
        }

        if (!m_ImpactFXBySurface.TryGetValue(surface, out var table))
        {
            table = new Dictionary<ImpactEvent, SurfaceEffect>(ReferenceEqualityComparer.Instance);
            foreach (var entry in surface.ImpactFX)
            {
                if (entry?.ImpactEvent is not { } key)
                {
                    continue;
                }

                if (!table.TryAdd(key, entry.SurfaceEffect!))
                {
                    Log.Warning($"Surface type {Named(surface)} lists the impact {Named(key)} more than once; only the first entry is used.");
                }
            }

            m_ImpactFXBySurface[surface] = table;
        }

        return table.Count > 0 && table.TryGetValue(impact, out var effect) ? effect : null;
    }

    private static string Named(SettingsAsset asset) => string.IsNullOrEmpty(asset.Key) ? asset.GetType().Name : asset.Key;

    /// <summary>Forgets what the caches hold for the transform, whose identifier has just changed (a limb piece baked again).</summary>
    internal static void ForgetSurface(Transform transform)
    {
        m_SurfaceIdentifiersByCollider.Remove(transform);
        m_DecalsAllowedByCollider.Remove(transform);
    }

    private static void ResetCaches()
    {
        m_SurfaceIdentifiersByCollider.Clear();
        m_DecalsAllowedByCollider.Clear();
        m_SurfaceIsStaticCache.Clear();
        m_ImpactFXBySurface.Clear();
        m_UsingFallbackImpact = false;
        m_UsingFallbackSurface = false;
    }
}
