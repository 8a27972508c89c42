using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// Swings an AI fighter's sword by moving the wrist that holds it: it rests at <see cref="restPosition"/> for
/// <see cref="restTime"/>, then strikes a series (a drawn count plus one): each strike winds up to a point of a
/// circle of <see cref="swingRadius"/> round <see cref="heart"/> and swings through a point in front of the heart to
/// the opposite point of the circle; after the last it goes back to rest over <see cref="resetTime"/>. The frame
/// that switches phase does not move the wrist. Local objects, game time; content type; main thread only.
/// </summary>
[ContentType]
public sealed class MeleeAttackAI : Component
{
    private bool started;

    public float swingRadius { get; set; } = 0.5f;

    public float swingTargetRandomRadius { get; set; } = 0.05f;

    /// <summary>The least drawn strike count.</summary>
    public int nAttacksMin { get; set; } = 1;

    /// <summary>The drawn strike count stays below this.</summary>
    public int nAttacksMax { get; set; } = 7;

    public float windupTime { get; set; } = 0.4f;

    public float swingTime { get; set; } = 0.3f;

    public float resetTime { get; set; } = 0.8f;

    public float restTime { get; set; } = 1f;

    /// <summary>The fighter's sword (with its <see cref="VRWristHoldable"/>).</summary>
    public SceneObject? ownSword { get; set; }

    /// <summary>The centre of the swings; its axes orient them.</summary>
    public Transform? heart { get; set; }

    public Transform? restPosition { get; set; }

    [ContentIgnore]
    public SwingState state { get; set; }

    [ContentIgnore]
    public float lastStateStartTime { get; set; }

    [ContentIgnore]
    public int nAttacks { get; set; }

    [ContentIgnore]
    public int nAttacksDone { get; set; }

    /// <summary>The current strike's wind-up point and turn.</summary>
    [ContentIgnore]
    public WristPose windup { get; private set; }

    /// <summary>The point in front of the heart the swing is pulled through, and the turn there.</summary>
    [ContentIgnore]
    public WristPose swingTarget { get; private set; }

    /// <summary>Where the swing ends, and the turn there.</summary>
    [ContentIgnore]
    public WristPose swingEnd { get; private set; }

    /// <summary>Where the wind-up starts: the rest pose, or where the previous strike ended.</summary>
    [ContentIgnore]
    public WristPose swordRest { get; private set; }

    /// <summary>
    /// Draws a new strike: a wind-up point on the circle round the heart (the one of a drawn diameter nearer the
    /// sword), the opposite point as its end, a scattered point in front of the heart to swing through, and the
    /// blade's turn at each.
    /// </summary>
    public void initSwordSwing()
    {
        if (heart is null)
        {
            return;
        }

        var d = EngineRandom.InsideUnitCircle;
        d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitX;
        var centre = heart.Position;
        var across = (heart.Right * d.X) + (heart.Up * d.Y);
        var w = centre + (swingRadius * across);
        var e = centre - (swingRadius * across);
        if (ownSword is not null)
        {
            var sword = ownSword.Transform.Position;
            if (Vector3.DistanceSquared(sword, w) > Vector3.DistanceSquared(sword, e))
            {
                (w, e) = (e, w);
            }
        }

        var t = centre + (swingRadius * heart.Forward) + (swingTargetRandomRadius * EngineRandom.InsideUnitSphere);
        windup = new WristPose(w, Look(w - centre, -(t - w)));
        swingTarget = new WristPose(t, Look(t - centre, -(e - w)));
        swingEnd = new WristPose(e, Look(e - centre, -(e - t)));
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        if (!started)
        {
            started = true;
            lastStateStartTime = now;
        }

        if (ownSword?.GetComponent<VRWristHoldable>()?.wristSpring is not { IsDestroyed: false } wristObject)
        {
            return;
        }

        var wrist = wristObject.Transform;
        float a = now - lastStateStartTime;
        switch (state)
        {
            case SwingState.Rest:
                Rest(wrist, wristObject.GetComponent<VRWrist>(), a, now);
                break;
            case SwingState.Windup:
                if (a > windupTime)
                {
                    Enter(SwingState.Swing, now);
                    break;
                }

                Place(wrist, WristPose.Lerp(swordRest, windup, a / windupTime));
                break;
            case SwingState.Swing:
                if (a > swingTime)
                {
                    EndStrike(now);
                    break;
                }

                float u = a / swingTime;
                Place(wrist, WristPose.Lerp(WristPose.Lerp(windup, swingTarget, u), WristPose.Lerp(swingTarget, swingEnd, u), u));
                break;
            case SwingState.Reset:
                if (a > resetTime)
                {
                    Enter(SwingState.Rest, now);
                    break;
                }

                if (restPosition is not null)
                {
                    Place(wrist, WristPose.Lerp(swingEnd, WristPose.Of(restPosition), a / resetTime));
                }

                break;
        }
    }

    private static Quaternion Look(Vector3 forward, Vector3 up) => VectorMath.LookRotationSafe(forward, up);

    private static void Place(Transform wrist, WristPose pose) => wrist.SetPositionAndRotation(pose.position, pose.rotation);

    private void Rest(Transform wrist, VRWrist? hold, float a, float now)
    {
        if (restPosition is null)
        {
            return;
        }

        Place(wrist, WristPose.Of(restPosition));
        if (hold is null || !(hold.getEnergyFrac() > 0.6f) || !(a > restTime))
        {
            return;
        }

        Enter(SwingState.Windup, now);
        nAttacks = EngineRandom.Range(nAttacksMin, nAttacksMax);
        nAttacksDone = 0;
        initSwordSwing();
        swordRest = WristPose.Of(restPosition);
    }

    /// <summary>A swing's end: the next strike winds up from where this one ended, or the series resets.</summary>
    private void EndStrike(float now)
    {
        lastStateStartTime = now;
        nAttacksDone++;
        if (nAttacksDone <= nAttacks)
        {
            swordRest = swingEnd;
            initSwordSwing();
            state = SwingState.Windup;
            return;
        }

        state = SwingState.Reset;
    }

    private void Enter(SwingState next, float now)
    {
        state = next;
        lastStateStartTime = now;
    }
}
