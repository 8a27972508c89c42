using Engine.Assets;
using Engine.Characters;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The play-area spawn point every scene a player can stand in holds: before the local player spawns it hands the
/// game core the scene's warm-up, scoring flag and itself (whose playable flag and temporary avatar the game core
/// reads at once), asks for the next scene's assets, and at the scene's end hands the persistent pre-configuration
/// back to the scene when told to. The first ragdoll body (a player's or a character's) that enters its trigger
/// activates <see cref="toActivate"/>. When a scene that is not playable goes (the waiting room), the local player's
/// body goes with it, unless its model outlasts scene loads. Main thread.
/// </summary>
[ContentType]
public sealed class PlayAreaSpawn : Component, IPlayAreaSpawn, ITriggerEnterHandler
{
    /// <summary>Sent with the spawn as its sender once it is registered.</summary>
    public const string StartMessage = "PlayAreaSpawn_Start";

    /// <summary>The scene counts for scoring.</summary>
    public bool isScoringMap;

    /// <summary>A mission scene; false for the waiting room and menu scenes.</summary>
    public bool isPlayableMap = true;

    /// <summary>The avatar the game core gives the local player in a scene that is not playable.</summary>
    public uint tempAvatarResID = 40002;

    /// <summary>The play area moves during the scene.</summary>
    public bool isMovingPlayArea;

    /// <summary>Seconds after the scene start during which the game core keeps the fade-in pending.</summary>
    public float gameWarmUptime = 3f;

    /// <summary>Asset key of a scene whose assets load as soon as this scene's player spawns; empty for none.</summary>
    public string nextSceneToPreload = string.Empty;

    /// <summary>The persistent pre-configuration goes back to the scene at its end, and the rig is parented here.</summary>
    public bool destoryPreConfigOnSceneEnd;

    /// <summary>Objects activated when the first ragdoll body enters the trigger.</summary>
    public List<SceneObject?> toActivate = [];

    /// <summary>Set once the first ragdoll body entered the trigger.</summary>
    [ContentIgnore]
    public bool activated { get; private set; }

    bool IPlayAreaSpawn.isPlayableMap => isPlayableMap;

    bool IPlayAreaSpawn.isScoringMap => isScoringMap;

    int IPlayAreaSpawn.tempAvatarResID => unchecked((int)tempAvatarResID);

    /// <summary>
    /// When the pre-configuration persists and is to be handed back at the scene's end: parents the play-area proxy,
    /// then the camera rig, to this spawn keeping their local poses, and answers true; otherwise changes nothing.
    /// </summary>
    public bool SetRigOwnerShip()
    {
        if (!destoryPreConfigOnSceneEnd || !GameRunTime.HasInstance || GameRunTime.Instance is not { preConfig: { dontDestoryOnLoad: true } } runTime)
        {
            return false;
        }

        runTime.playAreaProxy?.SetParent(Transform, keepWorldPose: false);
        runTime.CameraRigAliases?.SetParent(Transform, keepWorldPose: false);
        return true;
    }

    /// <summary>Does nothing: the player stays where the rig put it.</summary>
    public void TeleportPlayerToCurrentPosition()
    {
    }

    /// <summary>The first ragdoll body to enter activates <see cref="toActivate"/>; a body without a ragdoll changes nothing.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (activated || other is null || other.Transform.Root.SceneObject.GetComponentInChildren<RagdollPuppet>() is null)
        {
            return;
        }

        foreach (var target in toActivate)
        {
            if (target is { IsDestroyed: false })
            {
                target.SetActive(true);
            }
        }

        activated = true;
    }

    protected override void OnDestroy()
    {
        // A waiting room's body is that scene's alone; a mission's stays for the score boards.
        if (isPlayableMap || Facade.AppQuitting || NetObjManager.GetShell(Facade.myShell) is not { playerModelDefine: { dontdestoryonload: false } } local)
        {
            return;
        }

        if (local.DetachPropPlayer() is { } prop)
        {
            prop.detailSwitchCount++;
            NetObjManager.RemoveNetworkProp(prop);
        }
    }

    protected override void OnEnable()
    {
        MessageBus.Subscribe(GameManager.BeforeCharacterSpawnMessage, OnBeforeCharacterSpawn);
        MessageBus.Subscribe(GameManager.SceneEndMessage, OnSceneEnd);
    }

    protected override void OnDisable()
    {
        MessageBus.Unsubscribe(GameManager.BeforeCharacterSpawnMessage, OnBeforeCharacterSpawn);
        MessageBus.Unsubscribe(GameManager.SceneEndMessage, OnSceneEnd);
    }

    private void OnBeforeCharacterSpawn(Message message)
    {
        if (GameRunTime.HasInstance && GameRunTime.Instance is { } runTime)
        {
            runTime.gameWarmUpTime = gameWarmUptime;
            Facade.ScoreingStarted = isScoringMap;
            runTime.SetPlayAreaSpawn(this);
        }

        if (nextSceneToPreload.Length > 0 && AssetTheme.HasInstance)
        {
            AssetTheme.Instance?.LoadSceneAsset(nextSceneToPreload);
        }

        MessageBus.Send(StartMessage, sender: this);
    }

    private void OnSceneEnd(Message message)
    {
        if (destoryPreConfigOnSceneEnd && GameRunTime.HasInstance && GameRunTime.Instance?.preConfig is { IsDestroyed: false } preConfig
            && SceneManager.ActiveScene is { } active)
        {
            SceneManager.MoveObjectToScene(preConfig.SceneObject, active);
        }
    }
}
