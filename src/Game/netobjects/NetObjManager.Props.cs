using System.Numerics;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>The props, as the game calls them: every member hands over to <see cref="PropRegistry"/>.</summary>
public sealed partial class NetObjManager
{
    /// <summary>The layer of enemy objects; each prop registered on it is counted in <see cref="AliveEnemyCount"/>.</summary>
    public const int EnemyLayer = 25;

    /// <summary>The bus message with the run time's enemy count in its id.</summary>
    public const string NpcCountChangeMessage = "NPCCountChange";

    /// <summary>The bus message posted with the prop id when a prop is cleaned up.</summary>
    public const string OnDespawnMessage = "OnDespawn";

    /// <summary>The name of the empty object a prop without a resource lives on.</summary>
    public const string NoResourceObjectName = "_noResource_";

    /// <summary>Every registered prop by prop id, in insertion order.</summary>
    public static PropShellCollection NetworkProps => props.Props;

    /// <summary>Removed simulation props still playing their received poses; the fixed step drops each when done.</summary>
    public static PropShellCollection PendingRecycle => props.PendingRecycle;

    /// <summary>The props this client hosts, in the order hosting started.</summary>
    internal static OrderedIdSet propIDsToHost => props.Hosted;

    /// <summary>The scene object name of each hosted prop when its hosting started; read only for an error text.</summary>
    internal static Dictionary<uint, string> propIDsToGameObjNameDebug => props.HostedNames;

    /// <summary>The loaded scene's pre-placed props by GUID: the identifier component of each.</summary>
    internal static Dictionary<string, PersistentId> scenePropLookup => props.ScenePropLookup;

    /// <summary>The GUIDs the scene server has given a prop id, with that id.</summary>
    internal static Dictionary<string, uint> registeredSceneProp => props.RegisteredSceneProp;

    /// <summary>Props registered on the enemy layer since the application loaded; nothing lowers it.</summary>
    public static int AliveEnemyCount => props.AliveEnemyCount;

    /// <inheritdoc cref="PropRegistry.Get"/>
    public static PropShell? GetPropShell(uint propId) => props.Get(propId);

    /// <summary>The registered props.</summary>
    public static PropShellCollection GetNetworkProps() => props.Props;

    /// <inheritdoc cref="PropRegistry.Spawn"/>
    public static PropShell? SpawnPropInternal(
        ulong updaterAvatarId,
        bool noResource,
        PROP_TYPE propType,
        uint resourceId,
        uint propId,
        Vector3 position,
        Quaternion rotation,
        bool decideHostNow,
        bool firstTime) =>
        props.Spawn(updaterAvatarId, noResource, propType, resourceId, propId, position, rotation, decideHostNow, firstTime);

    /// <inheritdoc cref="PropRegistry.Upgrade"/>
    public static PropShell? UpgradeToPropShell(
        SceneObject sceneObject,
        ulong updaterAvatarId,
        bool fromPool,
        PROP_TYPE propType,
        uint resourceId,
        uint propId,
        bool decideHostNow,
        bool firstTime) =>
        props.Upgrade(sceneObject, updaterAvatarId, fromPool, propType, resourceId, propId, decideHostNow, firstTime);

    /// <inheritdoc cref="PropRegistry.Add"/>
    public static PropShell? AddNetworkProp(SceneObject sceneObject, uint propId) => props.Add(sceneObject, propId);

    /// <inheritdoc cref="PropRegistry.GetUpdateRate"/>
    public static float GetUpdateRate(PropShell prop) => PropRegistry.GetUpdateRate(prop);

    /// <inheritdoc cref="PropRegistry.AddToHost"/>
    public static void AddToHost(uint propId) => props.AddToHost(propId);

    /// <inheritdoc cref="PropRegistry.RemoveFromHost"/>
    public static void RemoveFromHost(uint propId, bool force) => props.RemoveFromHost(propId, force);

    /// <inheritdoc cref="PropRegistry.RefreshPropState"/>
    public static void RefreshPropState(PropState state) => props.RefreshPropState(state);

    /// <inheritdoc cref="PropRegistry.RefreshPropInfo"/>
    public static void RefreshPropInfo(PropInfo info) => props.RefreshPropInfo(info);

    /// <inheritdoc cref="PropRegistry.RefreshPropPose"/>
    public static bool RefreshPropPose(ref PropPose pose, bool teleport) => props.RefreshPropPose(ref pose, teleport);

    /// <inheritdoc cref="PropRegistry.RefreshPropAnim"/>
    public static void RefreshPropAnim(MotionState state) => props.RefreshPropAnim(state);

    /// <inheritdoc cref="PropRegistry.RefreshPropStateMeta"/>
    public static void RefreshPropStateMeta(uint propId, ArrayBuffer blob) => props.RefreshPropStateMeta(propId, blob);

    /// <inheritdoc cref="PropRegistry.RemoveNetworkProp(PropShell)"/>
    public static void RemoveNetworkProp(PropShell? prop) => props.RemoveNetworkProp(prop);

    /// <inheritdoc cref="PropRegistry.RemoveNetworkProp(PropShell, float)"/>
    public static void RemoveNetworkProp(PropShell? prop, float delay) => props.RemoveNetworkProp(prop, delay);

    /// <inheritdoc cref="PropRegistry.CleanUp"/>
    public static void cleanUpPropShell(PropShell? prop) => props.CleanUp(prop);

    /// <inheritdoc cref="PropRegistry.Swap"/>
    public static PropShell SwapPropShell(Vector3 position, Quaternion rotation, SceneObject from, SceneObject to) =>
        props.Swap(position, rotation, from, to);

    /// <inheritdoc cref="PropRegistry.SendNPCCountMessage"/>
    public static void SendNPCCountMessage() => PropRegistry.SendNPCCountMessage();

    /// <inheritdoc cref="PropRegistry.AllScenePropsRegistered"/>
    public static bool AllScenePropsRegistered() => props.AllScenePropsRegistered();

    /// <inheritdoc cref="PropRegistry.AllNetworkPropsPersist"/>
    public static bool AllNetworkPropsPersist() => props.AllNetworkPropsPersist();
}
