using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The component that stands for one player on every client, on a scene object of its own that the registry builds
/// for each player entity the scene server announces. It keeps the player's snapshot as last received, points to the
/// player's body (an avatar prop) and attaches or detaches it, stages the player's stat changes and sends them in its
/// next frame, and reports the local player's game state. Files by concern: EntityShell.cs (fields, life, queries),
/// .Stats.cs (staging and sending), .Body.cs (attach, detach, per-game set-up, scale, scene start).
/// Main thread only.
/// </summary>
[ContentType]
public sealed partial class EntityShell : Shell, IPlayerShell
{
    /// <summary>The player's snapshot from the scene server; copied in by the registry, only read here.</summary>
    [ContentIgnore]
    public EntityClientSync ghost { get; set; } = new();

    /// <summary>The player's text stats by text stat type; written by the registry.</summary>
    [ContentIgnore]
    public StringArray stringData { get; } = new();

    /// <summary>The player's total score, recomputed by the registry after each stat refresh.</summary>
    public int totalScore;

    /// <summary>The body prop, or none.</summary>
    [ContentIgnore]
    public PropShell? playerControlledProp { get; private set; }

    /// <summary>The player-model entry of the body's resource, or none.</summary>
    [ContentIgnore]
    public AssetReferences.PlayerModel? playerModelDefine { get; private set; }

    /// <summary>The body's VR body solver, found when the body is attached; kept after a detach.</summary>
    [ContentIgnore]
    public VRBodySolver? vrBodySolver { get; private set; }

    /// <summary>The body's ragdoll puppet, or none.</summary>
    [ContentIgnore]
    public RagdollPuppet? ppm { get; private set; }

    [ContentIgnore]
    public Animator? _anim { get; private set; }

    /// <summary>The name and health label above the player's head, or none.</summary>
    [ContentIgnore]
    public IPlayerInfoLabel? playerNameLabel { get; private set; }

    /// <summary>The head attach point (its transform is the head target of the body's solver); set by the rig.</summary>
    [ContentIgnore]
    public TransformIntepolateInfo? headAttachPoint { get; set; }

    [ContentIgnore]
    public Transform? rightHandAttachPoint { get; set; }

    [ContentIgnore]
    public Transform? leftHandAttachPoint { get; set; }

    private bool listeningToSceneStart;

    /// <summary>The low 32 bits of the snapshot's entity id.</summary>
    public int EntityId => unchecked((int)ghost.state.eid);

    /// <summary>This is the local player's shell.</summary>
    public bool IsLocal => Facade.myShell != 0 && Facade.myShell == EntityId;

    /// <summary>A body is attached and its health component has died, or it has none.</summary>
    public bool IsDead => playerControlledProp is { } body && (body.healthM is null || body.healthM.Died);

    /// <summary>A body with a health component that has not died is attached.</summary>
    public bool Alive => playerControlledProp is { healthM: { Died: false } };

    /// <summary>The body's world position; the origin without a body.</summary>
    public Vector3 WorldPos => playerControlledProp?.WorldPos ?? Vector3.Zero;

    /// <summary>The body's world rotation; none without a body.</summary>
    public Quaternion WorldRot => playerControlledProp?.WorldRot ?? Quaternion.Identity;

    bool IPlayerShell.HasRelayedState => ghost.state.eid != 0;

    int IPlayerShell.ActiveSceneToken => ghost.state.activeSceneToken;

    IAvatarProp? IPlayerShell.PlayerControlledProp => playerControlledProp;

    int IPlayerShell.GetStat(PlayerStatType statType) => GetStatByType(statType);

    /// <summary>The relayed stat at its type's index; 0 for one never received.</summary>
    public int GetStatByType(PlayerStatType statType)
    {
        var data = ghost.data;
        return data.TryGet((byte)statType, out int value) ? value : 0;
    }

    /// <summary>The puppet's target root with a puppet, else the body's transform, else none.</summary>
    public Transform? GetPlayerRoot() => ppm is not null ? ppm.TargetRoot : playerControlledProp?.Transform;

    /// <summary>Sends a damage request for this player's entity to the scene server.</summary>
    public void DoDamage(int damage) => Send(new DamageEntityReq { eid = ghost.state.eid, dmg = damage });

    /// <summary>The hand bool parameters of the body's animator, when it has one.</summary>
    public void HandAttachUpdate(int handIndex, bool rightHanded, PropShell? prop)
    {
        if (_anim is null)
        {
            return;
        }

        _anim.SetBool("OneHand", handIndex >= 0);
        _anim.SetBool("TwoHand", handIndex > 0);
        _anim.SetBool("RightHand", rightHanded);
    }

    /// <summary>A player cannot drop a weapon by hand.</summary>
    public bool CanDropWeaponManually() => false;

    /// <summary>Nothing: interactors belong to the rig.</summary>
    public void CleanUpInteractorState()
    {
    }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
    }

    public void LocomotionMove(Vector3 position)
    {
    }

    public void PlayDeath()
    {
    }

    public void PlayFree()
    {
    }

    protected override void Awake() => SceneObject.DontDestroyOnLoad();

    protected override void Start()
    {
        MessageBus.Subscribe(GameManager.SceneStartMessage, OnSceneStart);
        listeningToSceneStart = true;
    }

    protected override void Update() => SendStagedStats();

    protected override void OnDestroy()
    {
        var body = DetachPropPlayer();
        if (body is not null && NetObjManager.HasInstance)
        {
            NetObjManager.RemoveNetworkProp(body);
        }

        if (listeningToSceneStart)
        {
            MessageBus.Unsubscribe(GameManager.SceneStartMessage, OnSceneStart);
            listeningToSceneStart = false;
        }
    }

    private static bool Send(IProtoObject message)
    {
        if (GameRunTime.SceneServer is not { } server)
        {
            Log.Debug("EntityShell: no scene server; " + message.ProtoIDString + " dropped");
            return false;
        }

        return server.SendToScene(message, true);
    }
}
