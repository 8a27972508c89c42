using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Instancing;

/// <summary>Where an <see cref="InstancedObject"/> stands with its instancing manager.</summary>
public enum InstancingState
{
    /// <summary>Not registered with a manager.</summary>
    None = 0,

    /// <summary>Registered but not drawn.</summary>
    Disabled = 1,

    /// <summary>Registered and drawn by its manager.</summary>
    Instanced = 2,
}

/// <summary>
/// The mark of an object that an <see cref="InstancingManager"/> draws as one instance of a prototype (by name)
/// in its batch instead of through the object's own renderers. The manager sets the id and state when it adds or
/// removes the instance; the game may reset them. Main thread.
/// </summary>
[ContentType]
public sealed class InstancedObject : Component
{
    /// <summary>The name of the prototype the object is drawn as.</summary>
    public string prototype { get; set; } = string.Empty;

    /// <summary>The instance's number in its manager; 0 while not registered.</summary>
    [ContentIgnore]
    public int instanceId { get; set; }

    [ContentIgnore]
    public InstancingState state { get; set; }

    /// <summary>The manager that holds the instance, or none.</summary>
    public InstancingManager? manager { get; internal set; }

    /// <summary>The object's renderers the manager switched off when it added the instance.</summary>
    internal List<MeshRenderer> HiddenRenderers { get; } = [];

    /// <summary>The instance's place in its manager's list.</summary>
    internal int Slot { get; set; } = -1;
}
