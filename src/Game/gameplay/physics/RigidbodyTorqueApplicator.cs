using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Physics;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Simulation;

namespace Quillfrost.Gameplay;

/// <summary>
/// Carries out the torque requests the simulation writes for the body on this object: its conversion gives the
/// entity an empty <see cref="RigidbodyTorque"/>; once per physics step, when the request's torque is not zero, it adds
/// it in the body's own axes with the request's mode and clears the request. When enabled the body's angular
/// velocity is zeroed. Once per step means once per step the world takes: a <see cref="PhysicsSimulate"/> that steps
/// by hand calls it from its stepping loop, else the engine's fixed update does. Main thread.
/// </summary>
[ContentType]
public sealed class RigidbodyTorqueApplicator : BaseNetComponent, IConvertToEntity, IPhysicsStepped
{
    private Rigidbody? body;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, default(RigidbodyTorque));

    /// <inheritdoc />
    protected override void OnEnable()
    {
        PhysicsSimulate.Join(this);
        body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.AngularVelocity = Vector3.Zero;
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
        if (body is null || RequestApplicators.Entity(this) is not { } found || !found.Manager.TryGetComponent<RigidbodyTorque>(found.Entity, out var request))
        {
            return;
        }

        if (request.torqueToApply == Vector3.Zero)
        {
            return;
        }

        body.AddRelativeTorque(request.torqueToApply, request.mode);
        found.Manager.SetComponent(found.Entity, default(RigidbodyTorque));
    }
}
