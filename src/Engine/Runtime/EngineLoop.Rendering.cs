namespace Engine;

public sealed partial class EngineLoop
{
    /// <summary>The loop's enabled render components, which the render backend draws.</summary>
    internal RenderWorld RenderWorld { get; } = new();
}
