using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that makes its hosted entity float around its target; the push timer starts at 0. Main thread.</summary>
[ContentType]
public sealed class FloatAroundPlayer : Component, IConvertToEntity
{
    public float orbitDistance;

    public float attractForce;

    /// <summary>Seconds between two sideways pushes.</summary>
    public float delay;

    public float orbitForceMin;

    public float orbitForceMax;

    /// <summary>Added to the target's position.</summary>
    public Vector3 targetOffset;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.FloatAroundPlayer
        {
            orbitDistance = orbitDistance,
            attractForce = attractForce,
            delay = delay,
            orbitForceMin = orbitForceMin,
            orbitForceMax = orbitForceMax,
            targetOffset = targetOffset,
        });
}
