using Engine.UI;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private UIPointer? uiPointer;
    private UITweenRunner? uiTweens;

    /// <summary>The loop's pointer delivery to the interface's controls, made when the first control is enabled. Main thread.</summary>
    internal UIPointer UIPointer => uiPointer ??= new UIPointer(this);

    /// <summary>The loop's interface tweens, made when the first one starts. Main thread.</summary>
    internal UITweenRunner UITweens => uiTweens ??= new UITweenRunner(this);
}
