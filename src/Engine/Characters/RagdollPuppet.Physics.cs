using System.Numerics;
using Engine.Physics;

namespace Engine.Characters;

public sealed partial class RagdollPuppet
{
    // The pin's spring per metre is the muscle spring times this: limbs must keep within centimetres of fast bones.
    private const float PinStiffness = 10f;

    // The most a muscle may change its body's speed in one second, before its maximum-force multiplier.
    private const float MostAcceleration = 400f;
    private const float MostAngularAcceleration = 2000f;

    /// <summary>
    /// A hit on one muscle: its pin weight drops by <paramref name="unpinStrength"/> (it comes back over one second)
    /// and its body takes the impulse <paramref name="force"/> × its impulse multiplier at the world point. The
    /// ragdoll becomes simulated at once, so the push acts in the next step. Main thread.
    /// </summary>
    public void HitMuscle(int muscleIndex, float unpinStrength, Vector3 force, Vector3 point)
    {
        SetUp();
        if ((uint)muscleIndex >= (uint)muscles.Count)
        {
            return;
        }

        var muscle = muscles[muscleIndex];
        if (float.IsFinite(unpinStrength) && unpinStrength > 0f)
        {
            muscle.HitPin = Math.Clamp(muscle.HitPin - unpinStrength, 0f, 1f);
            muscle.HitRegain = 1f - muscle.HitPin;
            anyHitPin = true;
        }

        UpdateSimulation();
        if (muscle.Body is { } body && IsFinite(force) && IsFinite(point))
        {
            body.AddForceAtPosition(force * muscle.state.impulseMlp, point, ForceMode.Impulse);
        }
    }

    /// <summary>Inside a physics step, just before it solves: each simulated muscle is pulled toward its bone.</summary>
    internal void PullMuscles(float deltaTime)
    {
        if (!IsSimulated || deltaTime <= 0f)
        {
            return;
        }

        var behaviourPin = Behaviour?.PinWeightMultiplier ?? 1f;
        var behaviourMuscle = Behaviour?.MuscleWeightMultiplier ?? 1f;
        var spring = Math.Clamp(float.IsFinite(muscleSpring) ? muscleSpring : MostSpring, 0f, MostSpring);
        for (var i = 0; i < muscles.Count; i++)
        {
            var muscle = muscles[i];
            if (muscle.Body?.Body is not { } physics || !muscle.HasTarget)
            {
                continue;
            }

            if (!physics.SolvedAsDynamic)
            {
                continue;
            }

            var pin = Math.Clamp(pinWeight * muscle.pinWeight * muscle.state.pinWeightMlp * muscle.HitPin * behaviourPin, 0f, 1f);
            var hold = MathF.Max(0f, muscleWeight * muscle.muscleWeight * muscle.state.muscleWeightMlp * behaviourMuscle);
            var damper = MathF.Max(0f, muscleDamper + muscle.muscleDamper + muscle.state.muscleDamperAdd);
            var most = MathF.Max(0f, muscle.state.maxForceMlp);
            Vector3 origin = physics.OriginPosition;
            if (pin > 0f)
            {
                var distance = Vector3.Distance(muscle.TargetPosition, origin);
                var reach = pin / (1f + (MathF.Max(0f, pinDistanceFalloff) * distance * distance));
                PullPosition(physics, muscle, origin, spring * PinStiffness * reach, damper * reach, reach, most * MostAcceleration, deltaTime);
            }

            var rotation = physics.Orientation;
            var parent = muscle.Parent >= 0 ? muscles[muscle.Parent] : null;
            if (parent?.Body?.Body is { } parentPhysics && hold > 0f)
            {
                // The turn relative to the parent that the bones have, kept by the body relative to its parent body.
                var parentRotation = parentPhysics.Orientation;
                var parentBone = parent.TargetRotation * parent.OffsetRotation;
                var bone = muscle.TargetRotation * muscle.OffsetRotation;
                var goal = Quaternion.Normalize(parentRotation * Quaternion.Conjugate(parentBone) * bone);
                PullTurn(physics, parentPhysics.AngularVelocity, rotation, goal, spring * hold, damper * hold, most * MostAngularAcceleration, deltaTime);
            }

            if ((angularPinning || parent is null) && pin > 0f)
            {
                var goal = Quaternion.Normalize(muscle.TargetRotation * muscle.OffsetRotation);
                var weight = parent is null ? pin * MathF.Max(hold, 0f) : pin;
                PullTurn(physics, Vector3.Zero, physics.Orientation, goal, spring * weight, damper * weight, most * MostAngularAcceleration, deltaTime);
            }
        }
    }

    /// <summary>Chooses between kinematic (placed on the bones) and simulated muscles, and switches the bodies.</summary>
    private void UpdateSimulation()
    {
        var simulate = mode == RagdollMode.Active && state switch
        {
            RagdollState.Dead => true,
            RagdollState.Frozen => false,
            _ => !FullyPinned(),
        };

        if (simulate == IsSimulated && setUpCount >= 0)
        {
            return;
        }

        IsSimulated = simulate;
        foreach (var muscle in muscles)
        {
            if (muscle.Body is not { } body)
            {
                continue;
            }

            body.IsKinematic = !simulate;
            if (simulate)
            {
                // Carry on at the bone's speed instead of stopping dead.
                body.Velocity = muscle.TargetVelocity;
            }
        }
    }

    /// <summary>Alive, animated and every muscle fully pinned: nothing for physics to do.</summary>
    private bool FullyPinned()
    {
        if (Behaviour is { } current && (current.State != PuppetBehaviourState.Puppet || current.PinWeightMultiplier < 0.999f))
        {
            return false;
        }

        if (pinWeight < 0.999f)
        {
            return false;
        }

        foreach (var muscle in muscles)
        {
            if (muscle.pinWeight * muscle.state.pinWeightMlp * muscle.HitPin < 0.999f)
            {
                return false;
            }
        }

        return true;
    }

    private static void PullPosition(PhysicsBody body, RagdollMuscle muscle, Vector3 origin, float spring, float damper, float weight, float most, float deltaTime)
    {
        // A pinned muscle carries its own weight by its pin: the spring works against what is left of gravity.
        var velocity = body.Velocity;
        var gravity = body.Gravity * deltaTime;
        var predicted = velocity + (gravity * (1f - weight));

        // Critically damped, plus the authored damping.
        var next = SpringDamper.Step(muscle.TargetPosition - origin, predicted, muscle.TargetVelocity, spring, (2f * MathF.Sqrt(spring)) + damper, deltaTime);
        body.Velocity = velocity - (gravity * weight) + Clamp(next - predicted, most * deltaTime);
    }

    private static void PullTurn(PhysicsBody body, Vector3 referenceSpin, Quaternion rotation, Quaternion goal, float spring, float damper, float most, float deltaTime)
    {
        var spin = body.AngularVelocity;
        var relative = spin - referenceSpin;
        var error = SpringDamper.RotationError(rotation, goal);
        var next = SpringDamper.Step(error, relative, Vector3.Zero, spring, (2f * MathF.Sqrt(spring)) + damper, deltaTime);
        body.AngularVelocity = spin + Clamp(next - relative, most * deltaTime);
    }

    private static Vector3 Clamp(Vector3 change, float most)
    {
        var length = change.Length();
        return length > most && length > 0f ? change * (most / length) : change;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
