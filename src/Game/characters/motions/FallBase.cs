using System.Numerics;

namespace Quillfrost.Characters;

/// <summary>
/// The base of the motions that may find the monster lifted above its ground: <see cref="UpdateFalling"/> probes the
/// ground below the prop (at once after <see cref="InitProp"/>, then once a second) and, while the ground lies more
/// than 0.3 below, drops the prop under gravity with its path agent off, never past the ground point. Until a probe
/// has hit since the last <see cref="InitProp"/> there is no ground to fall to, so nothing falls. Host only.
/// </summary>
public abstract class FallBase : QftMotion
{
    public const float Gravity = -9.8f;

    /// <summary>A ground point no further below than this starts no fall.</summary>
    public const float FallThreshold = 0.3f;

    // A falling body this close above its ground point has landed.
    private const float LandedGap = 1e-4f;

    /// <summary>The last ground point the probe found (world).</summary>
    public Vector3 groundPos;

    /// <summary>Whether <see cref="groundPos"/> was found since the last <see cref="InitProp"/>.</summary>
    public bool groundKnown;

    public Vector3 currentFallVelocity;
    public float nextUpdateGroundTime;
    public bool startFalling;
    public bool originalAgentSetting;

    /// <summary>Finds the prop and resets the fall; the next fall step probes at once.</summary>
    public void InitProp()
    {
        FindProp();
        currentFallVelocity = Vector3.Zero;
        nextUpdateGroundTime = 0f;
        startFalling = false;
        groundKnown = false;
    }

    /// <summary>The fall step: probe when due, then fall toward the ground point or end a fall that reached it.</summary>
    public void UpdateFalling(float deltaTime)
    {
        if (FindProp() is not { IsHost: true } prop)
        {
            return;
        }

        nextUpdateGroundTime -= deltaTime;
        if (nextUpdateGroundTime <= 0f)
        {
            if (prop.ac is { } character && character.TestGround(prop.WorldPos, prop.WorldUp, out var hit))
            {
                groundPos = hit.Point;
                groundKnown = true;
            }

            nextUpdateGroundTime += 1f;
        }

        if (!groundKnown)
        {
            return;
        }

        var gap = groundPos - prop.WorldPos;
        var direction = gap.LengthSquared() > 0f ? Vector3.Normalize(gap) : Vector3.Zero;
        float underside = Vector3.Dot(prop.WorldUp, direction);
        // A fall starts only for ground more than the threshold below, and once started it goes on until the ground
        // is reached, so the body never stays hovering within the threshold of its floor.
        if (gap.Y < (startFalling ? -LandedGap : -FallThreshold) && underside < 0f)
        {
            if (!startFalling)
            {
                originalAgentSetting = prop.nmagent is { Enabled: true };
                if (prop.nmagent is { } agent)
                {
                    agent.Enabled = false;
                }

                startFalling = true;
            }

            currentFallVelocity.Y += deltaTime * Gravity;
            var step = currentFallVelocity * deltaTime;
            float height = MathF.Abs(gap.Y);
            if (step.Length() > height)
            {
                step = direction * height;
            }

            prop.Move(step, Quaternion.Identity, false, false);
        }
        else if (startFalling)
        {
            startFalling = false;
            if (prop.nmagent is { } agent)
            {
                agent.Enabled = originalAgentSetting;
            }

            currentFallVelocity = Vector3.Zero;
        }
    }
}
