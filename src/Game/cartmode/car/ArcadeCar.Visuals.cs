using System.Numerics;
using Engine.Effects;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

public sealed partial class ArcadeCar
{
    /// <summary>Seconds the engine speed takes to reach a new target (an out-quadratic ease).</summary>
    private const float RpmEaseSeconds = 0.2f;

    /// <summary>
    /// Places each wheel visual: at its attach point, lowered by the unused share of the suspension, turned by the
    /// car, its yaw (the left one half round) and its spin, scaled by the radius; then, unless the car brakes, spins
    /// it by the speed of the ground under it.
    /// </summary>
    public void ApplyVisual(float dt)
    {
        var matrix = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        var down = Vector3.Normalize(Vector3.Transform(-Vector3.UnitY, rotation));
        foreach (var axle in axles)
        {
            Place(axle, axle.wheelVisualLeft, axle.wheelDataL, -axle.width * 0.5f, true, matrix, rotation, down, dt);
            Place(axle, axle.wheelVisualRight, axle.wheelDataR, axle.width * 0.5f, false, matrix, rotation, down, dt);
        }
    }

    private void Place(Axle axle, SceneObject? visual, WheelData wheel, float x, bool isLeft, Matrix4x4 matrix, Quaternion rotation, Vector3 down, float dt)
    {
        if (visual is not { IsDestroyed: false })
        {
            return;
        }

        var attach = Vector3.Transform(new Vector3(x, axle.offset.Y, axle.offset.X), matrix);
        var position = attach + (down * (Clamp01(1f - wheel.compression) * axle.lengthRelaxed));
        var spin = (isLeft ? -RadToDeg : RadToDeg) * wheel.visualRotationRad;
        var yaw = (wheel.yawRad * RadToDeg) + (isLeft ? 180f : 0f);
        visual.Transform.SetPositionAndRotation(position, rotation * EulerAngles.ToRotation(new Vector3(spin, yaw, 0f)));
        visual.Transform.LocalScale = new Vector3(axle.radius, axle.radius, axle.radius) * axle.visualScale;
        if (!isBrake)
        {
            CalculateWheelRotationFromSpeed(axle, wheel, position, dt);
        }
    }

    /// <summary>Spins the wheel by the body's speed along the wheel at its contact (at the visual in the air); no spin without a body.</summary>
    private void CalculateWheelRotationFromSpeed(Axle axle, WheelData wheel, Vector3 visualPosition, float dt)
    {
        if (rb is not { } body || !(axle.radius > 0f))
        {
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.yawRad));
        var at = wheel.isOnGround ? wheel.touchPoint.Point : visualPosition;
        var rps = Vector3.Dot(body.GetPointVelocity(at), forward) / (axle.radius * 2f * MathF.PI);
        wheel.visualRotationRad += rps * 2f * MathF.PI * dt;
    }

    /// <summary>
    /// Moves the engine speed toward the one the acceleration asks for: each frame a fresh out-quadratic ease of
    /// 0.2 s from where it is, advanced by the frame's time.
    /// </summary>
    private void UpdateEngineSound(float acceleration)
    {
        if (enginesound is not { IsDestroyed: false } sound)
        {
            return;
        }

        rpmTarget = accelerationToRPM.Evaluate(acceleration);
        var t = Clamp01(TimeTracker.deltaTime / RpmEaseSeconds);
        var eased = 1f - ((1f - t) * (1f - t));
        var from = sound.engineCurrentRPM;
        RpmTween(from + ((rpmTarget - from) * eased));
    }

    /// <summary>Makes each wheel's ground effect under its parent, one after another, waiting a frame at a time for each.</summary>
    private IEnumerator<Wait> MakeGroundEffects()
    {
        if (string.IsNullOrEmpty(wheelGroundFX.Key))
        {
            yield break;
        }

        for (var i = 0; i < axles.Length; i++)
        {
            for (var side = 0; side < 2; side++)
            {
                var axle = axles[i];
                var parent = side == 0 ? axle.wheelGroundFXLeft : axle.wheelGroundFXRight;
                if (parent is null)
                {
                    continue;
                }

                var handle = wheelGroundFX.InstantiateAsync(parent);
                while (!handle.IsDone)
                {
                    yield return Wait.NextFrame;
                }

                if (handle.Result is not { } made)
                {
                    continue;
                }

                var wheel = side == 0 ? axle.wheelDataL : axle.wheelDataR;
                wheel.groundGrindFX = made.GetComponent<ParticleSystem>();
                wheel.worldRotFX = made.GetComponentInChildren<WorldParticleTag>()?.GetComponent<ParticleSystem>();
            }
        }
    }
}
