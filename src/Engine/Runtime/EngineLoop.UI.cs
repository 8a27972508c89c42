using Engine.UI;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private UIPointer? uiPointer;

    /// <summary>The loop's click delivery to buttons, made when the first button is enabled. Main thread.</summary>
    internal UIPointer UIPointer => uiPointer ??= new UIPointer(this);
}
