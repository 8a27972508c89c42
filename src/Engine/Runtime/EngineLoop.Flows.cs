using Engine.UI.Flows;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private UIFlowState? uiFlows;

    /// <summary>The loop's interface-flow events and popups, made on first use. Main thread.</summary>
    internal UIFlowState UIFlows => uiFlows ??= new UIFlowState();
}
