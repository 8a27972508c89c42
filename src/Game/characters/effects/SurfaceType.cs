using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// A kind of surface (ice, crate wood, monster flesh): which effect each kind of impact shows on it, in list order.
/// The surface manager reads the list once per surface type into a table keyed by the impact asset; a second entry
/// for the same impact is warned about and the first wins. Content type (settings asset); read-only at run time.
/// </summary>
[ContentType]
public sealed class SurfaceType : SettingsAsset
{
    public List<ImpactFXInfo> ImpactFX = [];
}

/// <summary>One entry of a <see cref="SurfaceType"/>: the impact kind and the effect it shows there.</summary>
public sealed class ImpactFXInfo
{
    public ImpactEvent? ImpactEvent;

    public SurfaceEffect? SurfaceEffect;
}

/// <summary>
/// The surface manager's fallbacks: the impact kind a hit without one counts as, the surface a hit on an object
/// without an identifier counts as, and whether such fallback hits leave decals.
/// </summary>
public sealed class DefaultFallbacks
{
    public ImpactEvent? ImpactEvent;

    public SurfaceType? SurfaceType;

    public bool AllowDecals;
}
