using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// True when the installed game mode's <see cref="IGameMode.ShortGame"/> equals <see cref="isShortGame"/>; without an
/// installed mode the game counts as not short. Content type, shared and stateless; main thread only.
/// </summary>
[ContentType]
public sealed class ShortGameCondition : Condition
{
    public bool isShortGame;

    public override bool Evaluate()
    {
        var mode = GameRunTime.HasInstance ? GameRunTime.Instance?.gameModeSetting : null;
        return (mode?.ShortGame() ?? false) == isShortGame;
    }
}
