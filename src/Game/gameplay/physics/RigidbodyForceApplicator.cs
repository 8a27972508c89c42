using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Physics;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Simulation;

namespace Quillfrost.Gameplay;

/// <summary>
/// Carries out the force requests the simulation writes for the body on this object: its conversion gives the
/// entity an empty <see cref="RigidbodyForce"/>; once per physics step it reads the request of the object's entity and,
/// when its vector is not zero, moves the body there (<see cref="RigidbodyForce.isMove"/>) or adds it as a force in
/// the body's own axes with the request's mode, then clears the request. Any vector but the zero one is applied, so
/// a sideways push with no height or a pull toward a goal at the same height acts like any other. When enabled the
/// body's velocity is zeroed. Once per step means once per step the world takes: a <see cref="PhysicsSimulate"/> that steps
/// by hand calls it from its stepping loop, else the engine's fixed update does. Main thread.
/// </summary>
[ContentType]
public sealed class RigidbodyForceApplicator : BaseNetComponent, IConvertToEntity, IPhysicsStepped
{
    private Rigidbody? body;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, default(RigidbodyForce));

    /// <inheritdoc />
    protected override void OnEnable()
    {
        PhysicsSimulate.Join(this);
        body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => PhysicsSimulate.Leave(this);

    /// <summary>The engine's step, unless a <see cref="PhysicsSimulate"/> runs the steps and calls <see cref="IPhysicsStepped.PhysicsStep"/> itself.</summary>
    protected override void FixedUpdate()
    {
        if (!PhysicsSimulate.StepsByHand)
        {
            Apply();
        }
    }

    void IPhysicsStepped.PhysicsStep(float deltaTime) => Apply();

    private void Apply()
    {
        if (body is null || RequestApplicators.Entity(this) is not { } found || !found.Manager.TryGetComponent<RigidbodyForce>(found.Entity, out var request))
        {
            return;
        }

        if (request.forceToApply == Vector3.Zero)
        {
            return;
        }

        if (request.isMove)
        {
            body.MovePosition(request.forceToApply);
        }
        else
        {
            body.AddRelativeForce(request.forceToApply, request.mode);
        }

        found.Manager.SetComponent(found.Entity, default(RigidbodyForce));
    }
}
