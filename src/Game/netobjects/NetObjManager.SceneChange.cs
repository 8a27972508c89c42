using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager
{
    /// <summary>The one carry-over request, refilled for each scene change.</summary>
    internal static readonly CarryOverProps carryOverCMD = new();

    /// <summary>The loaded scene's pre-placed props by GUID: the identifier component of each.</summary>
    internal static readonly Dictionary<string, PersistentId> scenePropLookup = new(StringComparer.Ordinal);

    /// <summary>The GUIDs the scene server has given a prop id, with that id.</summary>
    internal static readonly Dictionary<string, uint> registeredSceneProp = new(StringComparer.Ordinal);

    /// <summary>Add-prop notices held back for later; nothing holds notices back yet, so it stays empty.</summary>
    internal static readonly List<AddPropNotice> pendingAddProp = [];

    private static readonly List<PropShell> cleanWalk = [];

    /// <summary>
    /// Asks the scene server to carry this client's hosted props that survive scene changes from one scene token
    /// to the next; sent also when there are none.
    /// </summary>
    public static void RequestPropCarryOver(int fromToken, int toToken)
    {
        carryOverCMD.Clear();
        carryOverCMD.fromSessionToken = fromToken;
        carryOverCMD.toSessionToken = toToken;
        NetworkProps.CopyTo(cleanWalk);
        foreach (var prop in cleanWalk)
        {
            if (prop.dontDestoryOnLoad && prop.IsHost)
            {
                carryOverCMD.propIDs.Add(prop.propInfo.propId);
            }
        }

        cleanWalk.Clear();
        if (GameRunTime.SceneServer is { } server)
        {
            server.SendToScene(carryOverCMD, true);
        }
    }

    /// <summary>
    /// The scene clean-up: every prop that does not survive scene changes is cleaned up (kept ones stay registered and
    /// hosted); the loaded scene's pre-placed records and the run time's queued registrations are forgotten.
    /// </summary>
    public static void CleanProps()
    {
        NetworkProps.CopyTo(cleanWalk);
        foreach (var prop in cleanWalk)
        {
            if (!prop.dontDestoryOnLoad)
            {
                cleanUpPropShell(prop);
            }
        }

        cleanWalk.Clear();
        scenePropLookup.Clear();
        RunTimeView.RunTime?._queuedScenePropCommand.Clear();
    }

    /// <summary>
    /// The new-game clean-up: the voice queue empties; once an avatar is logged in, every prop and then every player
    /// shell goes and the game manager resets for a new game.
    /// </summary>
    public static void ResetToNewGame()
    {
        Log.Info("New Game");
        while (voiceDataQueue.TryDequeue(out var voice))
        {
            voiceQueuePool.Release(voice);
        }

        if (Facade.avatarInfo is null)
        {
            return;
        }

        CleanPropsAsNewGame();
        CleanShells();
        if (GameManager.HasInstance)
        {
            GameManager.Instance?.ResetToNewGame();
        }
    }

    /// <summary>Every prop is cleaned up, then the prop, hosting and pre-placed tables are emptied; queued command batches stay.</summary>
    public static void CleanPropsAsNewGame()
    {
        NetworkProps.CopyTo(cleanWalk);
        foreach (var prop in cleanWalk)
        {
            cleanUpPropShell(prop);
        }

        cleanWalk.Clear();
        NetworkProps.Clear();
        propIDsToHost.Clear();
        propIDsToGameObjNameDebug.Clear();
        scenePropLookup.Clear();
        RunTimeView.RunTime?._queuedScenePropCommand.Clear();
        registeredSceneProp.Clear();
        pendingAddProp.Clear();
    }

    /// <summary>
    /// The scene server's answer to pre-placed registrations: each GUID not yet registered is recorded, and when the
    /// loaded scene has an object of that GUID and no prop has the id yet, the object becomes that prop. The two
    /// arrays are parallel; when their lengths differ, the pairs both hold are handled and the mismatch is logged.
    /// </summary>
    public static void HandleAddScenePropNotice(AddScenePropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        int count = Math.Min(notice.GUIDs.Count, notice.syncs.Count);
        if (notice.GUIDs.Count != notice.syncs.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "AddScenePropNotice has {0} GUIDs and {1} props; the first {2} pairs are used", notice.GUIDs.Count, notice.syncs.Count, count));
        }

        for (int i = 0; i < count; i++)
        {
            string guid = notice.GUIDs[i].guid;
            var sync = notice.syncs[i];
            if (!registeredSceneProp.TryAdd(guid, sync.info.propId))
            {
                continue;
            }

            if (NetworkProps.ContainsKey(sync.info.propId)
                || !scenePropLookup.TryGetValue(guid, out var marker)
                || marker.IsDestroyed)
            {
                continue;
            }

            BindSceneProp(marker.SceneObject, sync);
        }
    }

    /// <summary>Handles the held-back add-prop notices in order, then forgets them.</summary>
    public static void ConsumePendingAddPropNotice()
    {
        foreach (var notice in pendingAddProp)
        {
            HandleAddPropNotice(notice);
        }

        pendingAddProp.Clear();
    }

    /// <summary>The build type text of the device information.</summary>
    public static string BuildTypeString() => "unkn";

    /// <summary>Whether every pre-placed prop of the loaded scene has a prop id from the scene server.</summary>
    public static bool AllScenePropsRegistered()
    {
        foreach (var guid in scenePropLookup.Keys)
        {
            if (!registeredSceneProp.ContainsKey(guid))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether every registered prop survives scene changes (true with none).</summary>
    public static bool AllNetworkPropsPersist()
    {
        foreach (var prop in NetworkProps)
        {
            if (!prop.dontDestoryOnLoad)
            {
                return false;
            }
        }

        return true;
    }

    private static void BindSceneProp(SceneObject sceneObject, PropSync sync)
    {
        var info = sync.info;
        var type = (PROP_TYPE)info.propType;
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (sync.pose.otherPose.TryGet(0, out var first))
        {
            position = Utls.ePosToVector(first.position);
            rotation = Utls.eQToQuaternion(first.rotation);
        }

        var prop = UpgradeToPropShell(sceneObject, sync.state.updater_avatarID, false, type, 0, info.propId, true, true);
        if (prop is null)
        {
            return;
        }

        RefreshPropInfo(info);
        RefreshPropState(sync.state);
        var pose = sync.pose;
        if (RefreshPropPose(ref pose, teleport: true))
        {
            sync.pose = pose;
        }

        RefreshPropAnim(sync.anim);
        prop.OnSpawnAt(position, rotation);
        if (type == PROP_TYPE.PROP_NPC)
        {
            if (RunTimeView.RunTime is { } runTime)
            {
                runTime.totalEnemyCounter_RPC++;
            }

            SendNPCCountMessage();
        }

        RefreshPropStateMeta(sync.stateMeta.propId, sync.stateMeta.presistMetaData);
    }

    /// <summary>A pre-placed prop that went: its GUID leaves both pre-placed records.</summary>
    private static void ForgetSceneProp(string guid)
    {
        registeredSceneProp.Remove(guid);
        scenePropLookup.Remove(guid);
    }

    private static void ResetSceneChangeState()
    {
        carryOverCMD.Clear();
        scenePropLookup.Clear();
        registeredSceneProp.Clear();
        pendingAddProp.Clear();
    }
}
