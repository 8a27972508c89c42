using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// One object entry of an <see cref="EffectPreset"/>: a template to spawn, or a resource id whose template the asset
/// sets give, and the chance it spawns. An entry with neither spawns nothing. Content object; main thread.
/// </summary>
public sealed class ObjectSpawnInfo
{
    public Template? Template;

    /// <summary>When set, the entry spawns the loaded template of this resource id from its pool.</summary>
    public AssetReferenceResID? resID;

    /// <summary>The chance, 0 to 1, that the entry spawns each time the effect does.</summary>
    public float Probability = 1f;
}
