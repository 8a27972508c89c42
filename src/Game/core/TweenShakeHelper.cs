using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Shakes its object's position through the tweening facility (<see cref="Shaker"/>), with its configuration or
/// with values given by the caller. Without a tweening facility (the simulation was not installed) a shake does
/// nothing, and a warning says so once. Main thread.
/// </summary>
[ContentType]
public sealed class TweenShakeHelper : Component
{
    private static bool warnedNoShaker;

    /// <summary>Seconds the shake lasts.</summary>
    public float duration = 0.5f;

    /// <summary>The largest offset per axis.</summary>
    public Vector3 strength = Vector3.One;

    /// <summary>Shakes per second.</summary>
    public int vib = 10;

    /// <summary>How far, in degrees (0 to 180), each shake's direction may stray from the reverse of the one before.</summary>
    public float randomness = 90f;

    /// <summary>Whether positions are rounded to whole units.</summary>
    public bool snap;

    /// <summary>Whether the shake dies down towards its end.</summary>
    public bool fade = true;

    /// <summary>The tweening facility's shake; installed by the simulation when it makes its world, null before.</summary>
    public static IPositionShaker? Shaker { get; set; }

    /// <summary>Forgets the installed facility and the warning given, as a fresh process has them (tests and restarts).</summary>
    internal static void ResetState()
    {
        Shaker = null;
        warnedNoShaker = false;
    }

    /// <summary>Starts a shake with this component's configuration.</summary>
    public void Shake() => Shake(duration, strength, vib, randomness, snap, fade);

    /// <summary>Starts a shake of this object's position with the given values.</summary>
    public void Shake(float duration, Vector3 strength, int vibrato, float randomness, bool snap, bool fade)
    {
        if (Shaker is not { } shaker)
        {
            if (!warnedNoShaker)
            {
                warnedNoShaker = true;
                Log.Warning($"No tweening facility is installed: {SceneObject.Name} is not shaken.");
            }

            return;
        }

        shaker.Shake(Transform, duration, strength, vibrato, randomness, snap, fade);
    }
}
