using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The ranges received places and pushes are held to before they reach the physics or a transform: a well-formed
/// message can still carry 1e30, and from a single such number every body it touches would step into infinities.
/// </summary>
public static class ReceivedBounds
{
    /// <summary>Metres from the origin along any axis beyond which no place of a scene lies.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>
    /// The largest shot force a received hit pushes with: far above any weapon's or monster's push (a few units), low
    /// enough that no body it strikes leaves the numbers.
    /// </summary>
    public const float MaxShotForce = 1_000f;

    /// <summary>Whether the place is finite and within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsPlace(EPosition? position) =>
        position is not null && Within(position.x) && Within(position.y) && Within(position.z);

    /// <inheritdoc cref="IsPlace(EPosition)"/>
    public static bool IsPlace(Vector3 position) => Within(position.X) && Within(position.Y) && Within(position.Z);

    /// <summary>Whether the rotation's four components are finite (the codec normalises what it reads).</summary>
    public static bool IsRotation(EQuaternion rotation) =>
        float.IsFinite(rotation.x) && float.IsFinite(rotation.y) && float.IsFinite(rotation.z) && float.IsFinite(rotation.w);

    /// <summary>
    /// A hit's push held to its range: its direction at most of unit length, its force at most
    /// <see cref="MaxShotForce"/> either way; a force that is not a number pushes with nothing. Answers whether
    /// anything was changed.
    /// </summary>
    public static bool BoundPush(ref Vector3 direction, ref float force)
    {
        bool changed = false;
        float length = direction.Length();
        if (!float.IsFinite(length))
        {
            direction = Vector3.Zero;
            changed = true;
        }
        else if (length > 1f)
        {
            direction /= length;
            changed = length > 1.01f;
        }

        if (float.IsNaN(force))
        {
            force = 0f;
            changed = true;
        }
        else if (Math.Abs(force) > MaxShotForce)
        {
            force = Math.Clamp(force, -MaxShotForce, MaxShotForce);
            changed = true;
        }

        return changed;
    }

    private static bool Within(double value) => value is >= -MaxCoordinate and <= MaxCoordinate;
}
