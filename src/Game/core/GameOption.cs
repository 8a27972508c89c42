using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>Display constants, kept as a component on the persistent start-up object.</summary>
public sealed class GameOption : Component
{
    /// <summary>The font size of floating fight texts as a fraction of the screen height.</summary>
    public const float fontSizeScreeHeightRate = 0.022292994f;
}
