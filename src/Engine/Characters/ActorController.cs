using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// The character controller a <see cref="MotionController"/> drives: its ground probe, whether it stands on
/// ground, and how its updates are spread over frames. The probe casts straight down the character's up axis from
/// <see cref="groundProbeOffset"/> above a position, over <see cref="groundProbeDistance"/> more, against
/// <see cref="groundLayers"/>, passing over the character's own colliders (those under the same root object).
/// The motion controller refreshes <see cref="IsGrounded"/> at each of its updates. Moving the character is the
/// motions' work (<see cref="Move"/> helps). Main thread.
/// </summary>
[ContentType]
public sealed class ActorController : Component
{
    private readonly RaycastHit[] hits = new RaycastHit[16];

    /// <summary>The controller runs its own update instead of being driven by the motion controller.</summary>
    public bool useInternalUpdate = true;

    /// <summary>The controller updates in the physics step.</summary>
    public bool useFixedUpdate = true;

    /// <summary>The controller counts as grounded whatever the ground probe finds.</summary>
    public bool alwaysGrounded;

    /// <summary>Controllers share their updates out over <see cref="spreadUpdateGroupCount"/> frames.</summary>
    public bool useSpreadUpdate;

    /// <summary>The frame group this controller updates in, 0 to <see cref="spreadUpdateGroupCount"/> − 1.</summary>
    public int spreadUpdateGroup;

    public int spreadUpdateGroupCount = 1;

    /// <summary>How far above the position the probe starts, metres.</summary>
    public float groundProbeOffset = 0.5f;

    /// <summary>How far below the position the probe reaches, metres.</summary>
    public float groundProbeDistance = 1.5f;

    /// <summary>Ground within this distance below the position counts as standing on it, metres.</summary>
    public float groundedDistance = 0.1f;

    public int groundLayers = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Whether the character stood on ground at the last refresh (always, with <see cref="alwaysGrounded"/>).</summary>
    public bool IsGrounded { get; private set; } = true;

    /// <summary>The ground point of the last refresh that found ground.</summary>
    public Vector3 GroundPoint { get; private set; }

    /// <summary>
    /// Probes for ground below the position along the up axis; answers whether it found some, and the nearest hit.
    /// Main thread (it reads the physics world as of its last step).
    /// </summary>
    public bool TestGround(Vector3 position, Vector3 up, out RaycastHit hit)
    {
        hit = default;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return false;
        }

        var axis = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
        var start = position + (axis * groundProbeOffset);
        var count = Physics.Physics.RaycastNonAlloc(start, -axis, hits, groundProbeOffset + groundProbeDistance, groundLayers, QueryTriggerInteraction.Ignore);
        var root = Transform.Root;
        var found = false;
        for (var i = 0; i < count; i++)
        {
            if (hits[i].Transform is { } struck && struck.Root == root)
            {
                continue;
            }

            if (!found || hits[i].Distance < hit.Distance)
            {
                hit = hits[i];
                found = true;
            }
        }

        return found;
    }

    /// <summary>Probes below the character and updates <see cref="IsGrounded"/>; the motion controller calls it each update.</summary>
    public void RefreshGrounded()
    {
        if (alwaysGrounded)
        {
            IsGrounded = true;
            return;
        }

        var own = Transform;
        IsGrounded = TestGround(own.Position, own.Up, out var hit) && hit.Distance <= groundProbeOffset + groundedDistance;
        if (IsGrounded)
        {
            GroundPoint = hit.Point;
        }
    }

    /// <summary>Moves and turns the character by the deltas (world step, turn applied on top). Main thread.</summary>
    public void Move(Vector3 movement, Quaternion rotation)
    {
        var own = Transform;
        own.SetPositionAndRotation(own.Position + movement, Quaternion.Normalize(rotation * own.Rotation));
    }

    /// <summary>Whether the character's updates run in this frame, when they are spread over frames.</summary>
    internal bool UpdatesThisFrame(int frame)
    {
        if (!useSpreadUpdate || spreadUpdateGroupCount <= 1)
        {
            return true;
        }

        return ((frame % spreadUpdateGroupCount) + spreadUpdateGroupCount) % spreadUpdateGroupCount == ((spreadUpdateGroup % spreadUpdateGroupCount) + spreadUpdateGroupCount) % spreadUpdateGroupCount;
    }
}
