using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Base of the requirements: components that watch a piece of game state and fire a scene event when the answer
/// changes. A subclass reports each answer through <see cref="HandleResult"/>; only a change is acted on, and only
/// while a game manager exists and the game has started, so each event fires once per change and a report made
/// before the start is dropped without being remembered. The events run wherever the reporting code runs: the
/// requirements' inputs reach every peer, so every peer fires them. Main thread only.
/// </summary>
public abstract class RequitementBase : Component
{
    /// <summary>Invoked when the answer becomes true.</summary>
    public SceneEvent EventToTrigger_RPC = new();

    /// <summary>Invoked when the answer becomes false.</summary>
    public SceneEvent EventToTriggerOnFail_RPC = new();

    /// <summary>Subclasses that honour it report nothing while it is false.</summary>
    public bool checkingEnabled = true;

    /// <summary>The last answer acted on; <see cref="ResultType.RT_NOCHANGE"/> until the first, never reset.</summary>
    public ResultType prevResult = ResultType.RT_NOCHANGE;

    /// <summary>An answer of a requirement.</summary>
    public enum ResultType
    {
        RT_NOCHANGE = 0,
        RT_TRUE = 1,
        RT_FALSE = 2,
    }

    /// <summary>Turns checking on; bound in scenes, and runs on every peer.</summary>
    public virtual void EnableCheck_RPC() => checkingEnabled = true;

    /// <summary>
    /// Reports an answer: when a game manager exists, the game has started and the answer differs from the last one
    /// acted on, the fail event fires for false and the trigger event for true, and the answer is remembered.
    /// </summary>
    public void HandleResult(ResultType result)
    {
        if (!GameManagerAvailable() || !GameStarted() || result == prevResult)
        {
            return;
        }

        if (result == ResultType.RT_FALSE)
        {
            EventToTriggerOnFail_RPC.Invoke();
        }
        else if (result == ResultType.RT_TRUE)
        {
            EventToTrigger_RPC.Invoke();
        }

        prevResult = result;
    }

    // Asked without creating one: a scene without a game manager never gets one from a requirement.
    private static bool GameManagerAvailable() => GameManager.Registered is not null && !AppQuittingTracker.AppQuiting;

    private static bool GameStarted() => GameRunTime.HasInstance && GameRunTime.Instance is { GameStarted: true };
}
