using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// A kinematic character: an upright capsule (<see cref="Height"/>, <see cref="Radius"/>, centred
/// <see cref="Center"/> from the object's position) that <see cref="Move"/> carries through the physics world's
/// colliders by collide-and-slide: it goes as far as it can along the motion, keeping <see cref="SkinWidth"/> from
/// what it meets, and slides the rest along that surface, a few times over. It is no collider itself and no
/// physics step moves it: only its moves do. Colliders it stands inside when a move starts push it out first (a
/// block built where it stands). Main thread (it reads the physics world as of its last step and applies pending
/// collider changes).
/// </summary>
[ContentType]
public sealed class CharacterController : Component
{
    private const int SlideIterations = 4;
    private const int PushOutLimit = 8;
    private const float MinimumMove = 1e-5f;

    private readonly Collider[] overlaps = new Collider[PushOutLimit];

    /// <summary>Full height of the capsule in metres, at least twice the radius.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Radius of the capsule in metres.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The gap kept between the capsule and what it touches, in metres, so that it never starts a move inside it.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>The capsule's centre relative to the object's position (not turned with the object: the capsule stays upright).</summary>
    public Vector3 Center { get; set; }

    /// <summary>The layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Where the last <see cref="Move"/> touched something.</summary>
    [ContentIgnore]
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Whether the last move ended on ground: it touched something below, or ground lies within the skin under the capsule.</summary>
    [ContentIgnore]
    public bool IsGrounded { get; private set; }

    /// <summary>The distance from the capsule's centre to the centre of either end sphere.</summary>
    private float HalfSegment => Math.Max(0f, (Math.Max(Height, 2f * Radius) * 0.5f) - Radius);

    /// <summary>
    /// Moves the character by <paramref name="motion"/> (world metres) as far as the colliders let it, sliding along
    /// what it meets; answers where it touched. Main thread.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z) || !(Radius > 0f))
        {
            CollisionFlags = flags;
            return flags;
        }

        var position = Transform.Position;
        position += PushOut(position);
        var remaining = motion;
        var skin = Math.Max(0f, SkinWidth);
        for (var i = 0; i < SlideIterations; i++)
        {
            var distance = remaining.Length();
            if (distance < MinimumMove)
            {
                break;
            }

            var direction = remaining / distance;
            var (bottom, top) = Ends(position);
            if (!Physics.Physics.CapsuleCast(bottom, top, Radius, direction, out var hit, distance + skin, CollisionMask, QueryTriggerInteraction.Ignore))
            {
                position += remaining;
                break;
            }

            var travel = Math.Max(0f, hit.Distance - skin);
            position += direction * travel;
            flags |= Classify(hit.Normal);

            // What is left of the motion slides along the surface it met.
            var left = remaining - (direction * travel);
            remaining = left - (hit.Normal * Vector3.Dot(left, hit.Normal));
        }

        Transform.Position = position;
        IsGrounded = (flags & CollisionFlags.Below) != 0 || GroundWithin(position, skin + 0.02f);
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>The centres of the capsule's lower and upper end spheres when the object stands at <paramref name="position"/>.</summary>
    public (Vector3 Bottom, Vector3 Top) Ends(Vector3 position)
    {
        var centre = position + Center;
        var half = new Vector3(0f, HalfSegment, 0f);
        return (centre - half, centre + half);
    }

    private static CollisionFlags Classify(Vector3 normal) => normal.Y switch
    {
        > 0.7f => CollisionFlags.Below,
        < -0.7f => CollisionFlags.Above,
        _ => CollisionFlags.Sides,
    };

    private bool GroundWithin(Vector3 position, float distance)
    {
        var (bottom, _) = Ends(position);
        return Physics.Physics.SphereCast(bottom + (Vector3.UnitY * 0.01f), Radius, -Vector3.UnitY, out var hit, distance + 0.01f, CollisionMask, QueryTriggerInteraction.Ignore)
            && hit.Normal.Y > 0.7f;
    }

    /// <summary>The offset that takes the capsule out of whatever it overlaps at <paramref name="position"/>.</summary>
    private Vector3 PushOut(Vector3 position)
    {
        var (bottom, top) = Ends(position);
        var count = Physics.Physics.OverlapCapsuleNonAlloc(bottom, top, Radius, overlaps, CollisionMask, QueryTriggerInteraction.Ignore);
        var offset = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            if (Physics.Physics.ComputePenetration(bottom + offset, top + offset, Radius, overlaps[i], out var direction, out var depth) && depth > 0f)
            {
                offset += direction * (depth + 0.001f);
            }

            overlaps[i] = null!;
        }

        return offset;
    }
}
