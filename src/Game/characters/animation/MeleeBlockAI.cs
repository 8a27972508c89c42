using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Blocks with an AI fighter's sword: each frame it finds the nearest other held sword (tagged "Sword") and eases
/// its own wrist 7.5 % of the way toward a grip that lays its blade across that sword's blade, kept between
/// <see cref="pushRadius"/> and <see cref="armReach"/> from the heart (measured at the height of the blade point);
/// an opposing sword beyond <see cref="interestReach"/> sends the wrist back toward rest. Local objects; content
/// type; main thread only.
/// </summary>
[ContentType]
public sealed class MeleeBlockAI : Component
{
    /// <summary>The tag of the swords a blocker looks for.</summary>
    public const string SwordTag = "Sword";

    /// <summary>The share of the way to its target the wrist moves each frame.</summary>
    public const float Follow = 0.075f;

    /// <summary>How far along its own blade the grip sits behind the crossing point.</summary>
    public float ownBladeLengthTgt { get; set; } = 0.2f;

    /// <summary>How far along the opposing blade the crossing point lies.</summary>
    public float opponentBladeLengthTgt { get; set; } = 0.7f;

    public float pushRadius { get; set; } = 0.45f;

    public float armReach { get; set; } = 0.75f;

    public float interestReach { get; set; } = 1.5f;

    public SceneObject? ownSword { get; set; }

    public Transform? heart { get; set; }

    public Transform? restPosition { get; set; }

    /// <summary>The pose the wrist eased toward on the last frame it moved.</summary>
    [ContentIgnore]
    public WristPose Target { get; private set; }

    /// <summary>The nearest other held sword tagged "Sword" (the first found of equals), or none.</summary>
    public VRWristHoldable? FindOpponent()
    {
        if (ownSword is null)
        {
            return null;
        }

        var own = ownSword.Transform.Position;
        VRWristHoldable? nearest = null;
        float best = float.PositiveInfinity;
        var swords = VRWristHoldable.All;
        for (var i = 0; i < swords.Count; i++)
        {
            var sword = swords[i];
            if (sword.SceneObject == ownSword || !sword.CompareTag(SwordTag) || sword.wristSpring is not { IsDestroyed: false })
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(sword.Transform.Position, own);
            if (distance < best)
            {
                best = distance;
                nearest = sword;
            }
        }

        return nearest;
    }

    protected override void Update()
    {
        if (ownSword?.GetComponent<VRWristHoldable>()?.wristSpring is not { IsDestroyed: false } wristObject
            || heart is null
            || FindOpponent() is not { } opponent)
        {
            return;
        }

        if (TargetFor(opponent.Transform) is not { } target)
        {
            return;
        }

        Target = target;
        var wrist = wristObject.Transform;
        wrist.SetPositionAndRotation(
            Vector3.Lerp(wrist.Position, target.position, Follow),
            VectorMath.Slerp(wrist.Rotation, target.rotation, Follow));
    }

    /// <summary>The grip that lays the own blade across the opposing one, or the rest pose when it is out of interest.</summary>
    private WristPose? TargetFor(Transform opposing)
    {
        var p = opposing.Position + (opposing.Forward * opponentBladeLengthTgt);
        var centre = heart!.Position;
        var h = new Vector3(centre.X, p.Y, centre.Z);
        var v = h - p;
        var across = Vector3.Cross(opposing.Forward, v);
        var t = across.LengthSquared() > 1e-12f ? Vector3.Normalize(across) : ownSword!.Transform.Right;
        if (Vector3.Dot(t, ownSword!.Transform.Forward) < 0f)
        {
            t = -t;
        }

        var grip = p - (t * ownBladeLengthTgt);
        // Across a level blade the own blade stands upright, where world up cannot orient it; the opposing blade,
        // square to it by construction, then does.
        var up = MathF.Abs(t.Y) > 0.999f ? opposing.Forward : Vector3.UnitY;
        var rotation = VectorMath.LookRotationSafe(t, up);
        var f = grip - h;
        if (Vector3.Distance(opposing.Position, h) > interestReach)
        {
            return restPosition is null ? null : WristPose.Of(restPosition);
        }

        float reach = f.Length();
        if (reach > 1e-6f && reach < pushRadius)
        {
            grip = h + (f / reach * pushRadius);
        }
        else if (reach > armReach)
        {
            grip = h + (f / reach * armReach);
        }

        return new WristPose(grip, rotation);
    }
}
