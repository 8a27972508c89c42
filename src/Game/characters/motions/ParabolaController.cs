using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// Flies its object along a parabola through three points: <see cref="TriggerStart"/> builds the curve (the unique
/// quadratic through the start at 0, the middle point at half-way and the end at 1, so the flight passes the middle
/// point whatever the heights) and starts following it for <see cref="FlightSeconds"/> ÷ <see cref="Speed"/>
/// seconds. With <see cref="usePhysics"/> the rigid body is driven by velocity in each physics step until
/// <see cref="stopAtProgress"/> of the flight, after which physics alone moves it; without, the transform is placed on
/// the curve each frame. <see cref="startEvent"/> fires once per flight past <see cref="startEventAtProgress"/>.
/// Main thread.
/// </summary>
[ContentType]
public sealed class ParabolaController : Component
{
    /// <summary>The flight's length at <see cref="Speed"/> 1, seconds.</summary>
    public const float FlightSeconds = 1.5f;

    private Vector3 p0;
    private Vector3 p1;
    private Vector3 p2;
    private Rigidbody? body;
    private bool eventFired;

    public float Speed = 1f;

    public bool usePhysics = true;

    public float stopAtProgress = 1f;

    public float startEventAtProgress = 0.1f;

    public SceneEvent startEvent = new();

    public float followForce = 1f;

    /// <summary>Seconds flown since the start.</summary>
    [ContentIgnore]
    public float FlightTime { get; private set; }

    /// <summary>The flight's duration, seconds.</summary>
    [ContentIgnore]
    public float Duration { get; private set; } = FlightSeconds;

    [ContentIgnore]
    public bool IsStarted { get; private set; }

    [ContentIgnore]
    public bool IsFollowing { get; private set; }

    /// <summary>The share of the flight flown, 0 to 1 (more once the flight is over).</summary>
    public float Progress => Duration > 0f ? FlightTime / Duration : 1f;

    /// <summary>The curve's point at the share s of the flight (0 start, 0.5 middle point, 1 end).</summary>
    public Vector3 Evaluate(float s) =>
        (p0 * (((2f * s) - 3f) * s + 1f)) + (p1 * (4f * s * (1f - s))) + (p2 * (((2f * s) - 1f) * s));

    /// <summary>Starts a flight through the three points, spinning a physics body by a random turn of up to the torque.</summary>
    public void TriggerStart(Vector3 start, Vector3 middle, Vector3 end, float torque)
    {
        p0 = start;
        p1 = middle;
        p2 = end;
        body ??= GetComponent<Rigidbody>();
        if (usePhysics && body is not null)
        {
            body.IsKinematic = false;
            body.AddTorque(EngineRandom.InsideUnitSphere * torque, ForceMode.VelocityChange);
        }

        Duration = Speed > 0f ? FlightSeconds / Speed : FlightSeconds;
        IsStarted = true;
        IsFollowing = true;
        FlightTime = 0f;
        eventFired = false;
        Transform.Position = start;
        if (body is not null)
        {
            body.Position = start;
        }
    }

    protected override void OnEnable()
    {
        body ??= GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = true;
        }

        IsStarted = false;
        IsFollowing = false;
    }

    protected override void FixedUpdate()
    {
        if (!usePhysics || !IsFollowing || body is null)
        {
            return;
        }

        float step = Time.FixedDeltaTime;
        if (Progress < stopAtProgress && step > 0f)
        {
            FlightTime += step;
            var target = Evaluate(MathF.Min(1f, Progress));
            body.Velocity = (target - body.Position) / step * followForce;
        }

        FireStartEvent();
    }

    protected override void Update()
    {
        if (!IsFollowing || (usePhysics && body is not null))
        {
            return;
        }

        if (FlightTime < Duration)
        {
            FlightTime = MathF.Min(Duration, FlightTime + Time.DeltaTime);
            Transform.Position = Evaluate(Progress);
            if (FlightTime >= Duration)
            {
                FlightTime = float.MaxValue;
            }
        }

        FireStartEvent();
    }

    private void FireStartEvent()
    {
        if (!eventFired && IsFollowing && Progress > startEventAtProgress)
        {
            eventFired = true;
            startEvent.Invoke();
        }
    }
}
