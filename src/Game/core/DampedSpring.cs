using System.Numerics;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// Moves a three-component value toward a rest value like a damped spring, one fixed step at a time, and applies
/// it to a transform (position, rotation as Euler angles in degrees, or scale; absolute or added). The owner makes
/// it for a transform, tunes <see cref="Stiffness"/> and <see cref="Damping"/>, pushes it with forces and calls
/// <see cref="FixedStep"/> once per physics step. Camera shake on hits and a vehicle model's vibration build on it.
/// Main thread (it reads the engine's time).
/// </summary>
public sealed partial class DampedSpring
{
    /// <summary>Entries of the soft-force queue: the most steps one force can be spread over.</summary>
    public const int SoftForceFrames = 120;

    private const float RestEpsilonSquared = 9.9999994e-11f;

    private readonly Vector3[] softForceFrame = new Vector3[SoftForceFrames];
    private Action? updateFunc;
    private bool autoUpdate = true;
    private Transform transform;
    private Vector3 velocity;
    private float velocityFadeInCap = 1f;
    private float velocityFadeInEndTime;
    private float velocityFadeInLength;

    /// <summary>
    /// Makes a spring for the transform: the mode is refreshed with auto update on (so the mode's apply function is
    /// chosen and the state read from the transform), then <paramref name="autoUpdate"/> is stored, which takes
    /// effect at the next <see cref="RefreshUpdateMode"/>.
    /// </summary>
    public DampedSpring(Transform transform, UpdateMode mode, bool autoUpdate = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Mode = mode;
        this.transform = transform;
        RefreshUpdateMode();
        this.autoUpdate = autoUpdate;
    }

    /// <summary>What the value drives; a change takes effect at the next <see cref="RefreshUpdateMode"/>.</summary>
    public UpdateMode Mode { get; set; }

    /// <summary>The driven transform; setting it refreshes the mode.</summary>
    public Transform Transform
    {
        get => transform;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            transform = value;
            RefreshUpdateMode();
        }
    }

    /// <summary>Whether a mode refresh selects the mode's apply function.</summary>
    public bool AutoUpdate
    {
        get => autoUpdate;
        set => autoUpdate = value;
    }

    /// <summary>The current value.</summary>
    public Vector3 State { get; set; }

    /// <summary>The value the spring pulls toward.</summary>
    public Vector3 RestState { get; set; }

    /// <summary>The current velocity.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Pull toward <see cref="RestState"/> per step, per axis.</summary>
    public Vector3 Stiffness { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Velocity kept per step, per axis.</summary>
    public Vector3 Damping { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Velocity length limit.</summary>
    public float MaxVelocity { get; set; } = 10000f;

    /// <summary>Below this speed the spring snaps to rest.</summary>
    public float MinVelocity { get; set; } = 0.0000001f;

    /// <summary>Per-axis upper bound of <see cref="State"/>.</summary>
    public Vector3 MaxState { get; set; } = new(10000f, 10000f, 10000f);

    /// <summary>Per-axis lower bound of <see cref="State"/>.</summary>
    public Vector3 MinState { get; set; } = new(-10000f, -10000f, -10000f);

    /// <summary>
    /// Reads <see cref="State"/> from the transform as the mode says, selects the mode's apply function when
    /// <see cref="AutoUpdate"/> is set (none otherwise), and takes the value as <see cref="RestState"/>.
    /// </summary>
    public void RefreshUpdateMode()
    {
        updateFunc = null;
        State = Mode switch
        {
            UpdateMode.Position or UpdateMode.PositionAdditiveLocal => transform.LocalPosition,
            UpdateMode.PositionAdditiveGlobal or UpdateMode.PositionAdditiveSelf => transform.Position,
            UpdateMode.Rotation or UpdateMode.RotationAdditiveLocal => transform.LocalEulerAngles,
            UpdateMode.RotationAdditiveGlobal => transform.EulerAngles,
            UpdateMode.Scale or UpdateMode.ScaleAdditiveLocal => transform.LocalScale,
            _ => State,
        };
        if (autoUpdate)
        {
            updateFunc = ApplyFunction(Mode);
        }

        RestState = State;
    }

    /// <summary>
    /// One step: the fade-in cap is updated, the next queued soft force is applied and the queue moves up, the
    /// spring pulls and damps, and the value is applied to the transform.
    /// </summary>
    public void FixedStep()
    {
        var now = Time.GameTime;
        velocityFadeInCap = velocityFadeInEndTime > now
            ? Math.Clamp(1f - ((velocityFadeInEndTime - now) / velocityFadeInLength), 0f, 1f)
            : 1f;

        if (softForceFrame[0] != Vector3.Zero)
        {
            AddForceInternal(softForceFrame[0]);
            for (var i = 0; i < SoftForceFrames; i++)
            {
                softForceFrame[i] = i < SoftForceFrames - 1 ? softForceFrame[i + 1] : Vector3.Zero;
                if (softForceFrame[i] == Vector3.Zero)
                {
                    break;
                }
            }
        }

        Calculate();
        updateFunc?.Invoke();
    }

    /// <summary>An instant push; while time runs slower than normal it is spread as a soft force over one step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Time.TimeScale < 1f)
        {
            AddSoftForce(force, 1f);
        }
        else
        {
            AddForceInternal(force);
        }
    }

    /// <summary>
    /// Spreads a force over <paramref name="frames"/> steps (clamped to 1 to 120): force ÷ frames at once and the
    /// same on each of the next (nearest whole frames − 1) steps. The force is first divided by the time scale, so
    /// a push moves the value as far in slow motion; with time stopped (scale 0) it is taken as at normal speed,
    /// as no division can make up for a stopped clock.
    /// </summary>
    public void AddSoftForce(Vector3 force, float frames)
    {
        var timeScale = Time.TimeScale;
        if (timeScale > 0f)
        {
            force /= timeScale;
        }

        frames = Math.Clamp(frames, 1f, SoftForceFrames);
        var share = force / frames;
        AddForceInternal(share);
        var whole = (int)MathF.Round(frames);
        for (var i = 0; i < whole - 1; i++)
        {
            softForceFrame[i] += share;
        }
    }

    /// <summary>Velocity zero; with <paramref name="includeSoftForce"/> also the queued soft forces.</summary>
    public void Stop(bool includeSoftForce = false)
    {
        velocity = Vector3.Zero;
        if (includeSoftForce)
        {
            StopSoftForce();
        }
    }

    /// <summary>All queued soft forces zero.</summary>
    public void StopSoftForce() => Array.Clear(softForceFrame);

    /// <summary>Forces count for nothing at once and fully after <paramref name="seconds"/> of game time, rising linearly.</summary>
    public void ForceVelocityFadeIn(float seconds)
    {
        velocityFadeInLength = seconds;
        velocityFadeInEndTime = Time.GameTime + seconds;
        velocityFadeInCap = 0f;
    }

    /// <summary>Velocity zero and <see cref="State"/> back at <see cref="RestState"/>.</summary>
    public void Reset()
    {
        velocity = Vector3.Zero;
        State = RestState;
    }

    private void AddForceInternal(Vector3 force)
    {
        velocity += force * velocityFadeInCap;
        velocity = QFTMathExt.ClampMagnitude(velocity, MaxVelocity);
        Move();
    }

    private void Calculate()
    {
        if (Vector3.DistanceSquared(State, RestState) < RestEpsilonSquared)
        {
            return;
        }

        velocity += (RestState - State) * Stiffness;
        velocity *= Damping;
        velocity = QFTMathExt.ClampMagnitude(velocity, MaxVelocity);
        if (velocity.LengthSquared() > MinVelocity * MinVelocity)
        {
            Move();
        }
        else
        {
            Reset();
        }
    }

    private void Move() => State = Vector3.Clamp(State + (velocity * Time.TimeScale), MinState, MaxState);
}
