using Engine.Timing;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The scene messages, as the game calls them: the handler table, the handlers, what they keep and the callbacks
/// they raise live in <see cref="SceneMessageHandlers"/>.
/// </summary>
public sealed partial class NetObjManager : IReceivePackage
{
    /// <summary>The bus message posted, without data, when a player's post-game statistics arrived.</summary>
    public const string PostGameStatReceivedMessage = "PostGameStatReceived";

    /// <summary>The most voice records kept; a further one drops the oldest, which goes back to its pool.</summary>
    public const int MaxQueuedVoiceRecords = 256;

    /// <summary>Called with each add-prop notice, after its props were created and their state applied.</summary>
    public static event Action<AddPropNotice>? OnAddPropNoticeCallback
    {
        add => handlers.OnAddPropNoticeCallback += value;
        remove => handlers.OnAddPropNoticeCallback -= value;
    }

    /// <summary>Called with each remove-prop notice, before the prop is cleaned up.</summary>
    public static event Action<RemovePropNotice>? OnRemovePropNoticeCallback
    {
        add => handlers.OnRemovePropNoticeCallback += value;
        remove => handlers.OnRemovePropNoticeCallback -= value;
    }

    /// <summary>Called with each add-entity notice, after its player shells were built.</summary>
    public static event Action<AddEntityNotice>? OnAddPlayerCallback
    {
        add => handlers.OnAddPlayerCallback += value;
        remove => handlers.OnAddPlayerCallback -= value;
    }

    /// <summary>Called with each remove-entity notice, before its player shells are destroyed.</summary>
    public static event Action<RemoveEntityNotice>? OnRemovePlayerCallback
    {
        add => handlers.OnRemovePlayerCallback += value;
        remove => handlers.OnRemovePlayerCallback -= value;
    }

    /// <summary>Called with the section of every scene-section notice.</summary>
    public static event Action<SceneSection>? OnSceneLoadCallback
    {
        add => handlers.OnSceneLoadCallback += value;
        remove => handlers.OnSceneLoadCallback -= value;
    }

    /// <summary>Called with every client custom notice.</summary>
    public static event Action<ClientCustomNotice>? OnClientCustomNoticeCallback
    {
        add => handlers.OnClientCustomNoticeCallback += value;
        remove => handlers.OnClientCustomNoticeCallback -= value;
    }

    /// <summary>The real-time second at which the current scene ends.</summary>
    public static float _sceneEndTime => handlers.SceneEndTime;

    /// <summary>Each player's last post-game statistics by avatar id.</summary>
    public static Dictionary<ulong, LogAvatarPostGameStat> _postGameScore => handlers.PostGameScore;

    /// <summary>Voice records: one made at once, ten more when empty.</summary>
    internal static RecordPool<VoiceData> voiceQueuePool => handlers.VoicePool;

    /// <summary>Received voice records, oldest first.</summary>
    internal static Queue<VoiceData> voiceDataQueue => handlers.VoiceQueue;

    /// <summary>Add-prop notices held back for later; nothing holds notices back yet, so it stays empty.</summary>
    internal static List<AddPropNotice> pendingAddProp => handlers.PendingAddProp;

    /// <summary>Seconds until the current scene ends, by the real time since start-up.</summary>
    public static float GetSceneCountdown() => handlers.SceneEndTime - Time.RealtimeSinceStartup;

    /// <summary>The received voice records, oldest first; a consumer takes them and gives each back with <see cref="ReleaseVoiceData"/>.</summary>
    public static Queue<VoiceData> GetVoiceQueue() => handlers.VoiceQueue;

    /// <summary>Returns one voice record to its pool.</summary>
    public static void ReleaseVoiceData(VoiceData? voice) => handlers.VoicePool.Release(voice);

    /// <inheritdoc cref="SceneMessageHandlers.Dispatch"/>
    public void OnPackage(IProtoObject message) => handlers.Dispatch(message);

    /// <summary>Handles one message as <see cref="OnPackage"/> does, without the instance.</summary>
    public static void Dispatch(IProtoObject message) => handlers.Dispatch(message);

    /// <inheritdoc cref="SceneMessageHandlers.OnScenePropPoseNotice"/>
    public static void OnScenePropPoseNotice(ScenePropPoseNotice notice) => handlers.OnScenePropPoseNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneSectionNotice"/>
    public static void OnSceneSectionNotice(SceneSectionNotice notice) => handlers.OnSceneSectionNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneRefreshNotice"/>
    public static void OnSceneRefreshNotice(SceneRefreshNotice notice) => handlers.OnSceneRefreshNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneRefreshNotice_v2"/>
    public static void OnSceneRefreshNotice_v2(SceneRefreshNotice_v2 notice) => handlers.OnSceneRefreshNotice_v2(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneSyncCommand"/>
    public static void OnSceneSyncCommand(SyncCommands message) => handlers.OnSceneSyncCommand(message);

    /// <inheritdoc cref="SceneMessageHandlers.OnPropCommandResponse"/>
    public static void OnPropCommandResponse(PropCommandResponse response) => handlers.OnPropCommandResponse(response);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneSyncAnimation"/>
    public static void OnSceneSyncAnimation(SyncAnimations message) => handlers.OnSceneSyncAnimation(message);

    /// <inheritdoc cref="SceneMessageHandlers.OnAddScenePropNotice"/>
    public static void OnAddScenePropNotice(AddScenePropNotice notice) => handlers.OnAddScenePropNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.HandleAddPropNotice"/>
    public static void OnAddPropNotice(AddPropNotice notice) => handlers.HandleAddPropNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnRemovePropNotice"/>
    public static void OnRemovePropNotice(RemovePropNotice notice) => handlers.OnRemovePropNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnAddPlayerNotice"/>
    public static void OnAddPlayerNotice(AddEntityNotice notice) => handlers.OnAddPlayerNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnRemoveEntityNotice"/>
    public static void OnRemoveEntityNotice(RemoveEntityNotice notice) => handlers.OnRemoveEntityNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnPropTeleport"/>
    public static void OnPropTeleport(PropTeleport teleport) => SceneMessageHandlers.OnPropTeleport(teleport);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneClientGameTargetTime"/>
    public static void OnSceneClientGameTargetTime(SceneClientGameTargetTime sample) => handlers.OnSceneClientGameTargetTime(sample);

    /// <inheritdoc cref="SceneMessageHandlers.OnClientCustomNotice"/>
    public static void OnClientCustomNotice(ClientCustomNotice notice) => handlers.OnClientCustomNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.OnPropIntDatasSetNotice"/>
    public static void OnPropIntDatasSetNotice(PropIntDatas_Set message) => handlers.OnPropIntDatasSetNotice(message);

    /// <inheritdoc cref="SceneMessageHandlers.OnVoiceData"/>
    public static void OnVoiceData(VoiceData voice) => handlers.OnVoiceData(voice);

    /// <inheritdoc cref="SceneMessageHandlers.OnSceneReportPostGameStat"/>
    public static void OnSceneReportPostGameStat(SceneReportPostGameStat report) => handlers.OnSceneReportPostGameStat(report);

    /// <inheritdoc cref="SceneMessageHandlers.OnSpawnRemoteVisual"/>
    public static void OnSpawnRemoteVisual(SpawnRemoteVisual visual) => handlers.OnSpawnRemoteVisual(visual);

    /// <inheritdoc cref="SceneMessageHandlers.HandleAddPropNotice"/>
    public static void HandleAddPropNotice(AddPropNotice notice) => handlers.HandleAddPropNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.HandleAddScenePropNotice"/>
    public static void HandleAddScenePropNotice(AddScenePropNotice notice) => handlers.HandleAddScenePropNotice(notice);

    /// <inheritdoc cref="SceneMessageHandlers.ConsumePendingAddPropNotice"/>
    public static void ConsumePendingAddPropNotice() => handlers.ConsumePendingAddPropNotice();
}
