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
/// entity an empty <see cref="RigidbodyTorque"/>; each physics step, when the request's torque is not zero, it adds
/// it in the body's own axes with the request's mode and clears the request. When enabled the body's angular
/// velocity is zeroed. Main thread.
/// </summary>
[ContentType]
public sealed class RigidbodyTorqueApplicator : BaseNetComponent, IConvertToEntity
{
    private Rigidbody? body;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, default(RigidbodyTorque));

    /// <inheritdoc />
    protected override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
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
