using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// A place a <see cref="HitReaction"/> reacts to: hits on <see cref="collider"/> push the linked effector bones (a
/// shift of up to <see cref="maxOffset"/> metres, <see cref="metresPerForce"/> per unit of force). Data.
/// </summary>
public sealed class HitPointEffector
{
    public string name = string.Empty;

    public Collider? collider;

    public List<HitEffectorLink> effectorLinks = [];

    public float metresPerForce = 0.02f;

    public float maxOffset = 0.25f;
}

/// <summary>An effector bone moved by a <see cref="HitPointEffector"/>, by its weight.</summary>
public sealed class HitEffectorLink
{
    public Transform? bone;

    public float weight = 1f;

    internal System.Numerics.Vector3 Applied { get; set; }
}

/// <summary>
/// A place a <see cref="HitReaction"/> reacts to: hits on <see cref="collider"/> turn the linked bones away from the
/// blow (up to <see cref="maxAngle"/> degrees, <see cref="degreesPerForce"/> per unit of force). Data.
/// </summary>
public sealed class HitPointBone
{
    public string name = string.Empty;

    public Collider? collider;

    public List<HitBoneLink> boneLinks = [];

    public float degreesPerForce = 3f;

    public float maxAngle = 35f;
}

/// <summary>A bone turned by a <see cref="HitPointBone"/>, by its weight.</summary>
public sealed class HitBoneLink
{
    public Transform? bone;

    public float weight = 1f;

    internal System.Numerics.Quaternion Applied { get; set; } = System.Numerics.Quaternion.Identity;
}
