/*
 * Gives the game core an instance to call while the state behind it is shared by the whole class.
 * The explicit interface members pass each call to a static member of the same name or straight to
 * the frame, players or props object. They can share those names because an explicit member is
 * reachable only through the interface, so the plain name inside a body means the static one and
 * does not call itself.
 */
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>The registry as the game core sees it (<see cref="GameRunTime.Registry"/>): every member forwards to the class-wide registry.</summary>
public sealed partial class NetObjManager : INetObjRegistry
{
    /// <summary>
    /// Handlers added through the interface land on the static event. They stay subscribed when the
    /// instance is dropped, until they are removed.
    /// </summary>
    event Action<SceneSection>? INetObjRegistry.OnSceneLoadCallback
    {
        add => OnSceneLoadCallback += value;
        remove => OnSceneLoadCallback -= value;
    }

    event Action<ClientCustomNotice>? INetObjRegistry.OnClientCustomNoticeCallback
    {
        add => OnClientCustomNoticeCallback += value;
        remove => OnClientCustomNoticeCallback -= value;
    }

    event Action<AddPropNotice>? INetObjRegistry.OnAddPropNoticeCallback
    {
        add => OnAddPropNoticeCallback += value;
        remove => OnAddPropNoticeCallback -= value;
    }

    event Action<RemovePropNotice>? INetObjRegistry.OnRemovePropNoticeCallback
    {
        add => OnRemovePropNoticeCallback += value;
        remove => OnRemovePropNoticeCallback -= value;
    }

    /// <summary>The synced game clock's value, seconds since the game started.</summary>
    public static float SyncedTimeSinceGameStart => frame.Clock.intepolatedValue;

    float INetObjRegistry.SyncedTimeSinceGameStart => SyncedTimeSinceGameStart;

    int INetObjRegistry.GetShellCount() => GetShellCount();

    IPlayerShell? INetObjRegistry.GetShell(int entityId) => GetShell(entityId);

    void INetObjRegistry.GetShells(List<KeyValuePair<int, IPlayerShell?>> into) => players.CopyShellsTo(into);

    INetProp? INetObjRegistry.GetPropShell(uint propId) => GetPropShell(propId);

    bool INetObjRegistry.AllNetworkPropsPersist() => AllNetworkPropsPersist();

    bool INetObjRegistry.AllScenePropsRegistered() => AllScenePropsRegistered();

    int INetObjRegistry.ForgetUnansweredSceneProps() => props.ForgetUnansweredSceneProps();

    void INetObjRegistry.ResetSyncedClock() => frame.Clock.Reset();

    void INetObjRegistry.RequestPropCarryOver(int fromToken, int toToken) => RequestPropCarryOver(fromToken, toToken);

    void INetObjRegistry.CleanProps() => CleanProps();

    void INetObjRegistry.ResetToNewGame() => ResetToNewGame();

    void IScenePropRegistry.ConsumePendingAddPropNotice() => ConsumePendingAddPropNotice();

    bool IScenePropRegistry.TryAddSceneProp(string guid, PersistentId component)
    {
        ArgumentNullException.ThrowIfNull(guid);
        ArgumentNullException.ThrowIfNull(component);
        // The first component under a guid wins: a second add with the same guid returns false and
        // leaves the earlier one in place.
        return props.ScenePropLookup.TryAdd(guid, component);
    }

    /// <summary>
    /// Asks RegisteredSceneProp, not the ScenePropLookup that TryAddSceneProp fills, so a guid can
    /// be added there and still not count as registered here.
    /// </summary>
    bool IScenePropRegistry.IsSceneRegistered(string guid) => props.RegisteredSceneProp.ContainsKey(guid);
}
