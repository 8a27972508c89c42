using Engine.Assets;

namespace Quillfrost.Simulation;

/// <summary>
/// How a gun attacker fires: the delay between attacks, the length and speed of each shot, and the optional angle
/// within which a target must lie for a port to fire. Shared read-only.
/// </summary>
[ContentType]
public sealed class GunAttackSetting : SettingsAsset
{
    /// <summary>Seconds between attacks.</summary>
    public float fireRate;

    /// <summary>Length of each aim line, which is the flight distance.</summary>
    public float shootDistance = 500f;

    /// <summary>Flight speed; a shot flies <see cref="shootDistance"/> / <see cref="projectileSpeed"/> seconds.</summary>
    public float projectileSpeed = 10f;

    /// <summary>Above 0: a port fires only toward a target within this many degrees of its aim line.</summary>
    public float withInAngleDeg;
}
