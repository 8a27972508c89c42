using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// What the game-state machine and the run time ask of the networked-object registry: its player shells, the
/// persistence of its props, its synchronised game clock, carry-over, clean-up and the new-game reset, the
/// registration state of the scene's pre-placed props, and the notices it hands on. The registry implements it and
/// installs it as <see cref="GameRunTime.Registry"/>; while none is installed the local player's shell does not
/// exist, so the machine's waits do not advance and its state writes are skipped with a log line. Main thread only.
/// </summary>
public interface INetObjRegistry : IScenePropRegistry
{
    /// <summary>Called with the section of each scene-section notice, after the registry has logged it.</summary>
    event Action<SceneSection>? OnSceneLoadCallback;

    /// <summary>Called with each client custom notice.</summary>
    event Action<ClientCustomNotice>? OnClientCustomNoticeCallback;

    /// <summary>Called with each add-prop notice, after the registry has created its props and applied their state.</summary>
    event Action<AddPropNotice>? OnAddPropNoticeCallback;

    /// <summary>Called with each remove-prop notice, before the prop is removed, so it can still be looked up.</summary>
    event Action<RemovePropNotice>? OnRemovePropNoticeCallback;

    /// <summary>The synchronised game clock's current (interpolated) value, in seconds.</summary>
    float SyncedTimeSinceGameStart { get; }

    /// <summary>The number of player shells.</summary>
    int GetShellCount();

    /// <summary>The player shell with that entity id (the low 32 bits of the entity id), or none.</summary>
    IPlayerShell? GetShell(int entityId);

    /// <summary>
    /// Empties the list, then adds every player shell as (entity id, shell); an entry whose shell is missing is
    /// added with none, as the registry holds it.
    /// </summary>
    void GetShells(List<KeyValuePair<int, IPlayerShell?>> into);

    /// <summary>The networked prop with that id, or none.</summary>
    INetProp? GetPropShell(uint propId);

    /// <summary>Whether every networked prop still in the registry persists across scene loads (true when there are none).</summary>
    bool AllNetworkPropsPersist();

    /// <summary>Whether every pre-placed prop of the scene-prop lookup has been registered by the scene server.</summary>
    bool AllScenePropsRegistered();

    /// <summary>
    /// Gives up the pre-placed props the scene server has not registered: they leave the scene-prop lookup and stay
    /// plain objects of the scene. Answers how many there were.
    /// </summary>
    int ForgetUnansweredSceneProps();

    /// <summary>Sets the synchronised game clock and its samples to 0.</summary>
    void ResetSyncedClock();

    /// <summary>Asks the scene server to carry this client's persistent hosted props from one scene token to another.</summary>
    void RequestPropCarryOver(int fromToken, int toToken);

    /// <summary>Cleans up every prop that does not persist, the scene-prop lookup and the run time's queued registrations.</summary>
    void CleanProps();

    /// <summary>
    /// The registry's new-game reset: when an avatar is logged in, it cleans its props and shells and calls
    /// <see cref="GameManager.ResetToNewGame"/> last.
    /// </summary>
    void ResetToNewGame();
}
