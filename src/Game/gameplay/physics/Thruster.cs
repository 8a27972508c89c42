using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Pushes a body toward a target, once per physics step: the direction is from <see cref="body"/>'s position to
/// <see cref="target"/>'s, and while the body's speed across that direction (its velocity without the part along
/// it) is below <see cref="topSpeed"/> it gets <see cref="forwardForce"/> along it as an acceleration. With the two
/// positions in one place there is no direction, and the step is skipped. Acts in the steps a
/// <see cref="PhysicsSimulate"/> runs while there is one, else in the engine's fixed update. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class Thruster : Component, IPhysicsStepped
{
    /// <summary>The body pushed; its own object's when not authored.</summary>
    public Rigidbody? rb;

    /// <summary>Where the direction is measured from.</summary>
    public Transform? body;

    /// <summary>Where the direction points to.</summary>
    public Transform? target;

    /// <summary>The acceleration added along the direction, in units per second squared.</summary>
    public float forwardForce;

    /// <summary>The speed across the direction below which it pushes.</summary>
    public float topSpeed;

    void IPhysicsStepped.PhysicsStep(float deltaTime) => Push();

    protected override void Awake() => rb ??= GetComponent<Rigidbody>();

    protected override void OnEnable() => PhysicsSimulate.Join(this);

    protected override void OnDisable() => PhysicsSimulate.Leave(this);

    protected override void FixedUpdate()
    {
        if (!PhysicsSimulate.StepsByHand)
        {
            Push();
        }
    }

    private void Push()
    {
        if (rb is not { IsDestroyed: false } pushed || body is not { IsDestroyed: false } from || target is not { IsDestroyed: false } to)
        {
            return;
        }

        var offset = to.Position - from.Position;
        float length = offset.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return;
        }

        var direction = offset / length;
        var velocity = pushed.Velocity;
        var across = velocity - (Vector3.Dot(velocity, direction) * direction);
        if (across.Length() < topSpeed)
        {
            pushed.AddForce(direction * forwardForce, ForceMode.Acceleration);
        }
    }
}
