using Engine.Instancing;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private List<InstancingManager>? instancingManagers;

    /// <summary>The loop's enabled instancing managers, made when the first is enabled. Main thread.</summary>
    internal List<InstancingManager> InstancingManagers => instancingManagers ??= [];

    /// <summary>The list, or none while no manager was ever enabled in this loop.</summary>
    internal List<InstancingManager>? InstancingManagersOrNull => instancingManagers;
}
