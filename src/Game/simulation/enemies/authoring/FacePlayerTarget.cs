using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that makes its hosted entity face its chosen target. Main thread.</summary>
[ContentType]
public sealed class FacePlayerTarget : Component, IConvertToEntity
{
    /// <summary>Euler angles in radians, applied about z, then x, then y.</summary>
    public Vector3 rotationOffset;

    public float rotationSpeed = 20f;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.FacePlayerTarget { rotationOffset = rotationOffset, rotationSpeed = rotationSpeed });
}
