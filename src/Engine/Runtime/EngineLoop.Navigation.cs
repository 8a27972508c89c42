using Engine.Navigation;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private NavWorld? navigation;

    /// <summary>The loop's navigation grid, surfaces, links and path search, made on first use. Main thread.</summary>
    internal NavWorld Navigation => navigation ??= new NavWorld(this);
}
