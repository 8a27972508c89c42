using System.Globalization;
using Engine.Logging;
using Engine.StateMachines;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's game-state lines: the game manager's state when the report first sees the manager,
/// <c>Scene report F game state STATE</c>, then each transition as it happens,
/// <c>Scene report F game state STATE from SOURCE by TRIGGER</c>. The manager is made during the boot, after the
/// report starts, so the report looks for it at the end of each frame until it is there.
/// </summary>
internal sealed partial class SceneReport
{
    private GameManager? watchedManager;
    private Action<StateTransition<GameState, GameManager.Trigger>>? stateChanged;

    /// <summary>Subscribes to the game manager once it exists; afterwards a reference test a frame.</summary>
    private void WatchGameState()
    {
        if (watchedManager is { IsDestroyed: false } || !GameManager.HasInstance || GameManager.Instance is not { } manager)
        {
            return;
        }

        StopGameState();
        stateChanged = OnStateChanged;
        watchedManager = manager;
        manager.StateChanged += stateChanged;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} game state {manager.gameState}"));
    }

    private void StopGameState()
    {
        if (watchedManager is not null)
        {
            watchedManager.StateChanged -= stateChanged;
            watchedManager = null;
        }

        stateChanged = null;
    }

    private static void OnStateChanged(StateTransition<GameState, GameManager.Trigger> transition) =>
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"{Prefix}{Time.FrameCount} game state {transition.Destination} from {transition.Source} by {transition.Trigger}"));
}
