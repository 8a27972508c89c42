namespace Engine.Entities.Core;

/// <summary>
/// Marks an unmanaged struct as the element type of a per-entity dynamic buffer. The element type itself is the
/// buffer's component type: queries name it like any other component, and <see cref="EntityManager.AddBuffer{T}"/>
/// adds it.
/// </summary>
public interface IBufferElement
{
}
