using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// A range attack: the wind-up and shot sounds and effects, the projectile and its flight, the aim scatter and the
/// hit it deals. Content type, shared read-only.
/// </summary>
[ContentType]
public sealed class RangeAttackSettings : AttackSettings
{
    /// <summary>The resource id of the muzzle-flash template.</summary>
    public AssetReferenceResID? muzzleFX;

    /// <summary>Sound id played when the attack starts; empty for none.</summary>
    public string fireWindupAudioID = string.Empty;

    /// <summary>Sound id played at each socket that fires; empty for none.</summary>
    public string fireAudioID = string.Empty;

    /// <summary>The resource id of the projectile template.</summary>
    public AssetReferenceResID? projectileFX;

    public ImpactEvent? impactEvent;

    public int damage = 1000;

    public int hitforce = 20;

    /// <summary>Metres from the socket to the end of the flight.</summary>
    public float travelDistance = 100f;

    /// <summary>Seconds of the flight.</summary>
    public float travelTime = 1f;

    /// <summary>Radius of the aim scatter in metres.</summary>
    public float randomRecoilAmount = 1f;

    /// <summary>Threshold of the scatter draw.</summary>
    public float chanceOfAccurate = 0.5f;

    public Teams defaultTeam;
}
