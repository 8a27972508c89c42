using System.Numerics;

namespace Engine.Effects;

public sealed partial class ParticleSystem
{
    // The most cycles one step walks through (a very long frame of a very short looping cycle).
    private const int MaxCyclesPerStep = 1000;

    private const float CycleSlack = 1e-5f;

    private double emitted;
    private float delayLeft;

    /// <summary>Emits what the rate and the bursts owe for <paramref name="delta"/> seconds of the cycle.</summary>
    private void StepEmission(float delta, in SpaceFrame frame)
    {
        if (!playing || paused)
        {
            return;
        }

        if (delayLeft > 0f)
        {
            delayLeft -= delta;
            if (delayLeft > 0f)
            {
                return;
            }

            delta = -delayLeft;
            delayLeft = 0f;
        }

        var duration = MathF.Max(main.duration, 0.001f);
        var start = time;
        var left = delta;
        for (var cycle = 0; cycle < MaxCyclesPerStep; cycle++)
        {
            // Frame times summed as floats fall a hair short of the duration; such a hair ends the cycle.
            var end = start + left >= duration - CycleSlack ? duration : start + left;
            if (emission.enabled)
            {
                EmitRate(frame, start, end, duration);
                EmitBursts(frame, start, end, duration);
            }

            left -= end - start;
            if (end < duration)
            {
                time = end;
                return;
            }

            // The cycle is over: a looping system begins the next one, another one stops emitting.
            if (!main.loop)
            {
                time = duration;
                playing = false;
                return;
            }

            start = 0f;
            time = 0f;
            if (left <= 0f)
            {
                return;
            }
        }
    }

    private void EmitRate(in SpaceFrame frame, float start, float end, float duration)
    {
        var rate = emission.rateOverTime.Evaluate(start / duration, Random.Value());
        if (!(rate > 0f))
        {
            return;
        }

        emitted += (double)rate * (end - start);

        // A little slack so that float frame times summing to a hair under a second still make the tenth of ten.
        var whole = (int)Math.Floor(emitted + 1e-3);
        if (whole > 0)
        {
            emitted -= whole;
            EmitFrom(frame, whole, start / duration);
        }
    }

    private void EmitBursts(in SpaceFrame frame, float start, float end, float duration)
    {
        var bursts = emission.bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var repeats = burst.cycleCount > 0 ? burst.cycleCount : int.MaxValue;
            var interval = MathF.Max(burst.repeatInterval, 0.0001f);
            for (var k = 0; k < repeats; k++)
            {
                var at = burst.time + (k * interval);
                if (at >= end || at >= duration)
                {
                    break;
                }

                if (at < start || (burst.probability < 1f && Random.Value() >= burst.probability))
                {
                    continue;
                }

                var count = (int)MathF.Round(burst.count.Evaluate(at / duration, Random.Value()));
                EmitFrom(frame, count, at / duration);
            }
        }
    }

    private void EmitFrom(in SpaceFrame frame, int count, float normalized)
    {
        var added = Math.Min(Math.Max(count, 0), Math.Max(0, main.maxParticles - ParticleCount));
        if (added == 0)
        {
            return;
        }

        EnsureCapacity(ParticleCount + added);
        for (var i = 0; i < added; i++)
        {
            particles[ParticleCount++] = NewParticle(frame, normalized);
        }
    }

    /// <summary>A new particle with the start values read at the cycle's normalised time, placed by the shape.</summary>
    private Particle NewParticle(in SpaceFrame frame, float normalized)
    {
        var random = Random;
        var m = main;
        var lifetime = MathF.Max(0f, m.startLifetime.Evaluate(normalized, random.Value()));
        var speed = m.startSpeed.Evaluate(normalized, random.Value());
        ParticleShapes.Sample(this, random, out var worldPoint, out var worldDirection);
        return new Particle
        {
            Position = frame.PointFromWorld(worldPoint),
            Velocity = frame.DirectionFromWorld(worldDirection) * speed,
            StartSize = m.startSize.Evaluate(normalized, random.Value()),
            Rotation3D = new Vector3(0f, 0f, m.startRotation.Evaluate(normalized, random.Value())),
            StartColor = m.startColor,
            RemainingLifetime = lifetime,
            StartLifetime = lifetime,
            RandomSeed = random.Next(),
        };
    }
}
