using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// What the registry does when the clients move from one scene to the next, and when a new game starts: the
/// carry-over request for the hosted props that survive, the clean-up of the rest with the scene's pre-placed
/// records, and the new-game clean-up of every prop and player. Main thread only.
/// </summary>
internal sealed class SceneTransitions(PropRegistry props, PlayerRegistry players, SceneMessageHandlers handlers)
{
    private readonly List<PropShell> cleanWalk = [];

    /// <summary>The one carry-over request, refilled for each scene change.</summary>
    public CarryOverProps CarryOverCommand { get; } = new();

    /// <summary>The carry-over request emptied; the process-wide reset between test cases.</summary>
    public void Reset() => CarryOverCommand.Clear();

    /// <summary>
    /// Asks the scene server to carry this client's hosted props that survive scene changes from one scene token
    /// to the next; sent also when there are none.
    /// </summary>
    public void RequestPropCarryOver(int fromToken, int toToken)
    {
        CarryOverCommand.Clear();
        CarryOverCommand.fromSessionToken = fromToken;
        CarryOverCommand.toSessionToken = toToken;
        props.Props.CopyTo(cleanWalk);
        foreach (var prop in cleanWalk)
        {
            if (prop.dontDestoryOnLoad && prop.IsHost)
            {
                CarryOverCommand.propIDs.Add(prop.propInfo.propId);
            }
        }

        cleanWalk.Clear();
        if (GameRunTime.SceneServer is { } server)
        {
            server.SendToScene(CarryOverCommand, true);
        }
    }

    /// <summary>
    /// The scene clean-up: every prop that does not survive scene changes is cleaned up (kept ones stay registered and
    /// hosted); the loaded scene's pre-placed records, the run time's queued registrations and the remote visuals
    /// shown are forgotten.
    /// </summary>
    public void CleanProps()
    {
        CleanUpProps(keepSurvivors: true);
        props.ScenePropLookup.Clear();
        RunTimeView.RunTime?._queuedScenePropCommand.Clear();
        handlers.ForgetRemoteVisuals();
    }

    /// <summary>
    /// The new-game clean-up: the voice queue empties; once an avatar is logged in, every prop and then every player
    /// shell goes and the game manager resets for a new game.
    /// </summary>
    public void ResetToNewGame()
    {
        Log.Info("New Game");
        handlers.ReleaseVoiceQueue();
        if (Facade.avatarInfo is null)
        {
            return;
        }

        CleanPropsAsNewGame();
        players.CleanAll();
        if (GameManager.HasInstance)
        {
            GameManager.Instance?.ResetToNewGame();
        }
    }

    /// <summary>Every prop is cleaned up, then the prop, hosting and pre-placed tables are emptied; queued command batches stay.</summary>
    public void CleanPropsAsNewGame()
    {
        CleanUpProps(keepSurvivors: false);
        props.Props.Clear();
        props.Hosted.Clear();
        props.HostedNames.Clear();
        props.ScenePropLookup.Clear();
        RunTimeView.RunTime?._queuedScenePropCommand.Clear();
        props.RegisteredSceneProp.Clear();
        handlers.PendingAddProp.Clear();
        handlers.ForgetRemoteVisuals();
    }

    private void CleanUpProps(bool keepSurvivors)
    {
        props.Props.CopyTo(cleanWalk);
        foreach (var prop in cleanWalk)
        {
            if (!keepSurvivors || !prop.dontDestoryOnLoad)
            {
                props.CleanUp(prop);
            }
        }

        cleanWalk.Clear();
    }
}
