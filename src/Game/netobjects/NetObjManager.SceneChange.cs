using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>Scene changes and new games, as the game calls them: every member hands over to <see cref="SceneTransitions"/>.</summary>
public sealed partial class NetObjManager
{
    /// <summary>The one carry-over request, refilled for each scene change.</summary>
    internal static CarryOverProps carryOverCMD => transitions.CarryOverCommand;

    /// <inheritdoc cref="SceneTransitions.RequestPropCarryOver"/>
    public static void RequestPropCarryOver(int fromToken, int toToken) => transitions.RequestPropCarryOver(fromToken, toToken);

    /// <inheritdoc cref="SceneTransitions.CleanProps"/>
    public static void CleanProps() => transitions.CleanProps();

    /// <inheritdoc cref="SceneTransitions.ResetToNewGame"/>
    public static void ResetToNewGame() => transitions.ResetToNewGame();

    /// <inheritdoc cref="SceneTransitions.CleanPropsAsNewGame"/>
    public static void CleanPropsAsNewGame() => transitions.CleanPropsAsNewGame();

    /// <summary>The build type text of the device information.</summary>
    public static string BuildTypeString() => GameRunTime.BuildTypeString;
}
