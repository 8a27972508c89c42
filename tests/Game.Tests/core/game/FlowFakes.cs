/*
 * Test doubles for the network side of the game core, so a test can play the server by hand.
 * FakeRegistry holds shells and props and raises the server's notices, FakeNetState raises the
 * login and connection events, and RecordingSceneServer captures what the core sends. State runs
 * in a loop: an UpdatePlayer sent on the scene road is written into the relay shell, where the
 * core reads it back through the registry. Raise methods call their subscribers directly, so
 * handlers have finished when the raise returns, and only work the core defers needs further
 * frames.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

/// <summary>
/// A scripted networked-object registry: player shells the test adds, props by id, a synchronised clock, and the
/// calls the game core makes, journaled. Notices are raised by the test through the Raise methods.
/// </summary>
public sealed class FakeRegistry : INetObjRegistry
{
    /// <summary>
    /// A null value stands for a player who is known but has no shell: the entry still counts in
    /// GetShellCount, and GetShells hands it out as a null.
    /// </summary>
    public readonly Dictionary<int, FakeShell?> Shells = [];
    public readonly Dictionary<uint, INetProp> Props = [];
    /// <summary>
    /// Ids that were asked for. RegisteredSceneProps holds those that were answered, and the test
    /// fills that set itself, because nothing in this class adds to it.
    /// </summary>
    public readonly HashSet<string> ScenePropLookup = [];
    public readonly HashSet<string> RegisteredSceneProps = [];
    public readonly List<string> Journal = [];

    public event Action<SceneSection>? OnSceneLoadCallback;

    public event Action<ClientCustomNotice>? OnClientCustomNoticeCallback;

    public event Action<AddPropNotice>? OnAddPropNoticeCallback;

    public event Action<RemovePropNotice>? OnRemovePropNoticeCallback;

    public float SyncedTimeSinceGameStart { get; set; }

    /// <summary>Whether every networked prop persists; the clean-up waits while it is false.</summary>
    public bool PropsPersist { get; set; } = true;

    public FakeShell AddShell(int entityId, int sceneToken = 0, bool withAvatar = true)
    {
        var shell = new FakeShell(entityId) { ActiveSceneToken = sceneToken };
        if (withAvatar)
        {
            // The prop id is derived from the entity id, so each shell's avatar gets its own:
            // entity 1111 has avatar prop 10111.
            shell.PlayerControlledProp = new FakeAvatar(9000u + (uint)entityId);
        }

        // Adding an id a second time replaces the earlier shell instead of throwing, so a
        // reference kept from the first call is then no longer the registered one.
        Shells[entityId] = shell;
        return shell;
    }

    public int GetShellCount() => Shells.Count;

    public IPlayerShell? GetShell(int entityId) => Shells.TryGetValue(entityId, out var shell) ? shell : null;

    public void GetShells(List<KeyValuePair<int, IPlayerShell?>> into)
    {
        // The caller's list is emptied first, so one list can be reused from frame to frame
        // without gathering stale shells.
        into.Clear();
        foreach (var (id, shell) in Shells)
        {
            into.Add(new KeyValuePair<int, IPlayerShell?>(id, shell));
        }
    }

    public INetProp? GetPropShell(uint propId) => Props.TryGetValue(propId, out var prop) ? prop : null;

    public bool AllNetworkPropsPersist() => PropsPersist;

    /// <summary>
    /// With a and b looked up and only a registered this is false, and registering b makes it true.
    /// An empty lookup is also true, so a scene without networked props never waits here.
    /// </summary>
    public bool AllScenePropsRegistered() => ScenePropLookup.IsSubsetOf(RegisteredSceneProps);

    /// <summary>
    /// Drops the ids nobody answered and returns how many there were. With a and b looked up and
    /// only a registered it returns 1 and keeps a, after which AllScenePropsRegistered is true.
    /// </summary>
    public int ForgetUnansweredSceneProps() => ScenePropLookup.RemoveWhere(guid => !RegisteredSceneProps.Contains(guid));

    public void ResetSyncedClock()
    {
        // Nothing advances this clock by itself; it changes only here or when the test sets it.
        SyncedTimeSinceGameStart = 0f;
        Journal.Add("ResetSyncedClock");
    }

    public void RequestPropCarryOver(int fromToken, int toToken) => Journal.Add($"CarryOver {fromToken}->{toToken}");

    public void CleanProps() => Journal.Add("CleanProps");

    /// <summary>As the registry does: with a logged-in avatar it ends with the game manager's reset.</summary>
    public void ResetToNewGame()
    {
        // Journaled before the avatar check, so the entry shows that the registry was asked, even
        // when the reset does not go on to the game manager.
        Journal.Add("ResetToNewGame");
        if (Facade.avatarInfo is not null)
        {
            GameManager.Instance?.ResetToNewGame();
        }
    }

    public void ConsumePendingAddPropNotice() => Journal.Add("ConsumePendingAddPropNotice");

    /// <summary>
    /// Returns false for an id that was already looked up; the component is not kept.
    /// </summary>
    public bool TryAddSceneProp(string guid, PersistentId component) => ScenePropLookup.Add(guid);

    public bool IsSceneRegistered(string guid) => RegisteredSceneProps.Contains(guid);

    public void RaiseSceneSection(int token, string sceneName, byte difficulty = 0)
    {
        var section = new SceneSection { sceneToken = token, sceneAssetName = sceneName };
        // The difficulty has to be in the section before the event is raised, since handlers read
        // the settings during the call.
        section.sceneSettings.difficulty = difficulty;
        OnSceneLoadCallback?.Invoke(section);
    }

    public void RaiseCustomNotice(ClientCustomNotice notice) => OnClientCustomNoticeCallback?.Invoke(notice);

    public void RaiseAddProp(AddPropNotice notice) => OnAddPropNoticeCallback?.Invoke(notice);

    public void RaiseRemoveProp(RemovePropNotice notice) => OnRemovePropNoticeCallback?.Invoke(notice);
}

/// <summary>A player shell whose relayed values the test (or the scripted server) sets.</summary>
public sealed class FakeShell(int entityId) : IPlayerShell
{
    public readonly Dictionary<PlayerStatType, int> Stats = [];
    public readonly List<(PlayerStatType Type, int Value)> StagedStats = [];

    public int EntityId { get; } = entityId;

    public bool HasRelayedState { get; set; } = true;

    public int ActiveSceneToken { get; set; }

    public IAvatarProp? PlayerControlledProp { get; set; }

    /// <summary>When set, a staged stat is relayed back at once, as a prompt server would.</summary>
    public bool RelayStats { get; set; } = true;

    public int InitPerGameCalls { get; private set; }

    public int GetStat(PlayerStatType statType) => Stats.TryGetValue(statType, out var value) ? value : 0;

    public void SetStatByType(int value, PlayerStatType statType)
    {
        // Every write is recorded, even with RelayStats off. In that case GetStat keeps returning
        // the old value, as if the server had not answered yet.
        StagedStats.Add((statType, value));
        if (RelayStats)
        {
            Stats[statType] = value;
        }
    }

    public void InitPerGame() => InitPerGameCalls++;

    /// <summary>
    /// Only computes a ratio and stores nothing: a height of 1.7 gives 1, and 0.85 gives 0.5.
    /// </summary>
    public float SetScale(float height) => height / 1.7f;
}

/// <summary>An avatar prop that records what the game core asks of it.</summary>
public sealed class FakeAvatar(uint propId) : IAvatarProp
{
    /// <summary>
    /// A list, not a set: adding the same item twice keeps two entries, and RemoveItem_NET takes
    /// out only the first.
    /// </summary>
    public readonly List<uint> Equipment = [];
    public readonly HashSet<string> Tasks = [];
    public readonly List<string> Journal = [];

    public uint PropId { get; } = propId;

    public byte PropType => (byte)PROP_TYPE.PROP_AVATAR;

    public string Name { get; set; } = "Avatar";

    public bool HasHealth { get; set; } = true;

    public bool Died { get; set; }

    public float OriginalGenericHealth { get; set; } = 100f;

    public bool PendingNewSpawnTeleport { get; set; }

    public Vector3 WorldPos { get; set; }

    public void Heal_NET(uint healerPropId, float amount) => Journal.Add($"Heal {healerPropId} {amount}");

    public void Resurrect() => Journal.Add("Resurrect");

    /// <summary>
    /// WorldPos stays as it was, so a test checks a move through the journal. The rotation and the
    /// nav mesh flag are not recorded.
    /// </summary>
    public void Move(Vector3 deltaPosition, Quaternion deltaRotation, bool checkNearNavMesh, bool isTeleport) =>
        Journal.Add($"Move {deltaPosition} teleport={isTeleport}");

    public void RemoveNetworkProp() => Journal.Add("RemoveNetworkProp");

    public bool HasEquippedItem(uint itemPropId) => Equipment.Contains(itemPropId);

    public void GetEquippedItems(List<uint> into)
    {
        into.Clear();
        into.AddRange(Equipment);
    }

    public void AddItem_NET(byte slot, byte heldIndex, uint itemPropId, byte flags)
    {
        Journal.Add($"AddItem {slot} {heldIndex} {itemPropId}");
        Equipment.Add(itemPropId);
    }

    public void RemoveItem_NET(uint itemPropId)
    {
        Journal.Add($"RemoveItem {itemPropId}");
        Equipment.Remove(itemPropId);
    }

    public void MarkTaskComplete_NET(string taskName) => Tasks.Add(taskName);

    public bool IsTaskComplete(string taskName) => Tasks.Contains(taskName);
}

/// <summary>A simple networked prop.</summary>
public sealed record FakeProp(uint PropId, byte PropType, string Name) : INetProp;

/// <summary>
/// The scene road, recorded: every message's bytes and, for player updates, their state and token. When a local
/// shell is given it plays the scene server's part and relays the reported token and state back to it.
/// </summary>
public sealed class RecordingSceneServer : ISceneServerSender
{
    public readonly List<IProtoObject> Sent = [];
    public readonly List<byte[]> Bytes = [];
    public readonly List<(GameState State, int Token)> PlayerUpdates = [];

    public FakeShell? Relay { get; set; }

    /// <summary>What the road answers: true as a written scene session, false as the offline server.</summary>
    public bool Written { get; set; } = true;

    public bool SendToScene(IProtoObject message, bool important)
    {
        // Every message on this road must be flagged important; one that is not fails the test at
        // the send itself.
        Assert.True(important);
        byte[]? buffer = null;
        var n = message.__encode(ref buffer, 0);
        // Only the first n bytes of the buffer belong to the message, so just those are copied.
        // The copy fixes the content at the time of sending, while Sent keeps the message object
        // itself and would show later changes to it.
        Bytes.Add(buffer.AsSpan(0, n).ToArray());
        Sent.Add(message);
        if (message is UpdatePlayer update)
        {
            PlayerUpdates.Add(((GameState)update.gameState, update.sceneToken));
            // Updates for other entities are recorded above but not relayed, so one player's
            // report cannot overwrite the local shell.
            if (Relay is { } shell && (int)update.eId == shell.EntityId)
            {
                shell.ActiveSceneToken = update.sceneToken;
                // Written straight into Stats, so it takes effect whatever RelayStats says and
                // leaves StagedStats to the stats set through SetStatByType.
                shell.Stats[PlayerStatType.PST_GameState] = update.gameState;
            }
        }

        // The answer comes after the recording and the relay, so a message refused with false is
        // still found in Sent.
        return Written;
    }

    public List<T> OfType<T>() => Sent.OfType<T>().ToList();
}

/// <summary>A play-area spawn the test configures.</summary>
[ContentType]
public sealed class FakePlayArea : Component, IPlayAreaSpawn
{
    public bool isPlayableMap { get; set; } = true;

    public bool isScoringMap { get; set; } = true;

    public int tempAvatarResID { get; set; }

    public bool RigOwnership { get; set; }

    /// <summary>
    /// Gives the preset answer and changes nothing, so a test can play both a granted and a refused
    /// claim.
    /// </summary>
    public bool SetRigOwnerShip() => RigOwnership;
}

/// <summary>The client net state's events, raised by the test.</summary>
public sealed class FakeNetState : IClientNetState
{
    /// <summary>
    /// These events are raised only by the methods below. Raising one without subscribers does
    /// nothing, so a test may raise events the core has not hooked up.
    /// </summary>
    public event Action? OnStartLogin;

    public event Action? OnLoggedin;

    public event Action? OnStartReadyRoom;

    public event Action? OnJoinedWaitingRoom;

    public event Action? OnDisconnectFromSceneCB;

    public event Action? OnDisconnectFromGameServerCB;

    public event Action<string>? OnStartGame;

    public string? PlayerNameOverride { get; private set; }

    public void SetPlayerNameOverride(string name) => PlayerNameOverride = name;

    public void StartLogin() => OnStartLogin?.Invoke();

    public void LoggedIn() => OnLoggedin?.Invoke();

    public void StartReadyRoom() => OnStartReadyRoom?.Invoke();

    public void JoinedWaitingRoom() => OnJoinedWaitingRoom?.Invoke();

    public void DisconnectFromScene() => OnDisconnectFromSceneCB?.Invoke();

    public void DisconnectFromGameServer() => OnDisconnectFromGameServerCB?.Invoke();

    public void StartGame(string scene) => OnStartGame?.Invoke(scene);
}

/// <summary>A factory that hands out one scripted net state.</summary>
public sealed class FakeNetClientFactory(FakeNetState state) : INetClientFactory
{
    public (string DeviceId, bool PlayerControlsMenu, DeviceInfo Map)? Created { get; private set; }

    public IClientNetState CreateClientNetState(string deviceUniqueIdentifier, bool playerControlsMenu, DeviceInfo deviceInfo, PlatformLogger logger)
    {
        // Stays null until the first call and is overwritten by each later one. The logger is not
        // recorded.
        Created = (deviceUniqueIdentifier, playerControlsMenu, deviceInfo);
        // Each call returns the same instance, so handlers subscribed after an earlier creation
        // are still attached after a second one.
        return state;
    }
}
