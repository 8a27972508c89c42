using Engine.Effects;
using Engine.Physics;

namespace Quillfrost.Cartmode;

/// <summary>The state of one wheel of an <see cref="Axle"/>: its contact, yaw, spin, suspension and ground effect. Plain record; main thread.</summary>
public sealed class WheelData
{
    public bool isOnGround;

    /// <summary>The hit of the wheel's centre ray (point, normal, distance).</summary>
    public RaycastHit touchPoint;

    /// <summary>The wheel's yaw, radians.</summary>
    public float yawRad;

    /// <summary>The visual's spin angle, radians.</summary>
    public float visualRotationRad;

    /// <summary>0 fully extended, 1 fully compressed.</summary>
    public float compression;

    public float compressionPrev;

    /// <summary>The ground effect, once it is made.</summary>
    public ParticleSystem? groundGrindFX;

    /// <summary>The ground effect's world-aligned child.</summary>
    public ParticleSystem? worldRotFX;

    /// <summary>Clears the contact, yaw, spin and suspension.</summary>
    public void Reset()
    {
        isOnGround = false;
        touchPoint = default;
        yawRad = 0f;
        visualRotationRad = 0f;
        compression = 0f;
        compressionPrev = 0f;
    }
}
