using Engine.Assets;
using Engine.Characters;
using Engine.Entities.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The component that makes a scene object a networked prop: an avatar body, a monster, an item, a static object or
/// a simulation object. Beside the shell's pose playback it holds the prop's replicated identity and ownership, the
/// switch that turns the host-only parts (physics, ragdoll, inverse kinematics, navigation, motion controller) on for
/// the owner and off elsewhere, spawn placement, the synchronised transforms, detail swaps, clean-up and recycling,
/// the host-only moves gameplay uses instead of touching transforms, its state blocks and data variables, and the
/// actions it sends as prop commands.
/// <para>
/// Files by concern: PropShell.cs (fields, creation), .Setup.cs (set-up and spawn placement), .Hosting.cs,
/// .Poses.cs (received poses), .Movement.cs, .Lifecycle.cs (swap, clean-up, recycling), .StateBlocks.cs,
/// .DataVariables.cs, .Actions.cs, .Parts.cs (colliders, visuals, ragdoll helpers, small operations).
/// </para>
/// Main thread only. The registry creates, registers, hosts, swaps and removes prop shells; components on the prop
/// find their shell through <see cref="BaseNetComponent.GetPropShell"/>.
/// </summary>
[ContentType]
public sealed partial class PropShell : Shell, INetProp
{
    /// <summary>Why the owner sends no pose for a prop and clients apply none; bit n of <see cref="haltUpdateToRemote"/>.</summary>
    public enum HaltRemoteUpdateReason
    {
        InteractorPickup = 0,
        Mounted = 1,
        Attachment = 2,
        WaitingTeleport = 3,
        PreplaceNetProp = 4,
    }

    /// <summary>The codes of command 36 (<see cref="PROP_COMMAND.PROP_LOCAL_CUSTOM"/>), sent as one byte.</summary>
    public enum LocalCustomRPC
    {
        NETSPAWNER_EventOnAllKilled_RPC = 1,
        VEHICLE_ALARM_BEHAVIOUR_TriggerAlarm_NET = 2,
        Weakness_HealthRegen = 3,
        Weakness_ActivateWeakness = 4,
        ThrowAnimationHandler_Release = 5,
        Item_IKHandChangeState = 6,
        Burn_Change = 7,
    }

    // Replicated records, owned by the shell.
    public PropInfo propInfo = new();
    public PropState propState = new();
    public MotionState propAnim = new();

    /// <summary>The equipment state of an avatar prop; made at its first set-up.</summary>
    public AvatarPropStateHandler? avatarPropStateHander;

    // Identity and ownership.
    public uint resourceId;
    public Teams team;
    public int _entityID;
    public string entityShellString = "0";
    public bool dontDestoryOnLoad;
    public bool CountAsFullDetail;
    public bool firstTimeSpawn = true;
    public uint lastVictim;
    public int lastAttackedWeaknessIndex = -1;

    // Pose sending and application.

    /// <summary>Seconds between pose sends while hosted; the registry sets it.</summary>
    public float updateRate = 1f;
    public float _posUpdateTime;
    public float _timeSinceLastUpdate;

    /// <summary>Bit n set for <see cref="HaltRemoteUpdateReason"/> n: the owner sends no pose and clients apply none.</summary>
    public uint haltUpdateToRemote;

    /// <summary>The synchronised transforms of an avatar or monster, in wire order.</summary>
    public List<Transform>? transformToSyncPose;

    /// <summary>Skip the next ragdoll-read application (after a teleport sample).</summary>
    public bool teleportedSkipReadOnce;

    /// <summary>An avatar with a ragdoll: its first placement by the local run time is a teleport.</summary>
    public bool pendingNewSpawnTeleport;

    // Ragdoll and hits.
    public RagdollPuppet? ppm;
    public PuppetBehaviour? bp;
    private float savedMappingWeight;
    private float savedPinDistanceFalloff;
    private float savedMuscleSpring;
    private float savedMuscleDamper;

    /// <summary>The child the debug hit aims at.</summary>
    public string transformToHit = "Chest";

    /// <summary>The impact kind of the debug hit.</summary>
    public ImpactEvent? debugHitImpactEvent;

    /// <summary>Scratch for the payloads of the prop's own commands.</summary>
    public byte[] smallbuffer = new byte[256];

    /// <summary>The facing tolerance of <see cref="RotateToward"/>, degrees.</summary>
    public float faceTargetAngle = 10f;
    public float targetFacingCos;

    // Parts found when the component is created (each may be none).
    public IHealthComponent? healthM;
    public NavAgent? nmagent;
    public MotionController? mc;
    public ActorController? ac;
    public IBossComponent? boss;
    public DetailSwitcher? ds;

    // The heal points of the prop's own object only (an avatar's body), at which healing effects aim.
    public TransformOfInterest? toi;
    public MountPoints? _MountPoints;
    public IMotionToSpeedMapper? motionToSpeed;
    public ISkinnedAnimator? skinnedAnimator;
    public IAnimationEventHandler? aeh;
    public NetContainer? netContainer;
    public IsMoveablePropStatic? isMoveableStatic;
    public HitReaction? hitReaction;
    public InteractionSystem? interactionSystem;
    public readonly List<SkinnedMeshRenderer> skinnmeshes = [];
    public Transform? fallBackHitTransform;
    public bool IsExplodable;

    // Parts found at set-up when still missing.
    public VRBodySolver? vrBodySolver;
    public FullBodySolver? fullBodySolver;
    public Animator? _anim;
    public Rigidbody? itemRB;
    public bool itemIsKinematic;
    public Rigidbody? nonPPMRB;

    // Other state.

    /// <summary>The colliders that <see cref="TempDisableAllCollider"/> switches off (authored).</summary>
    public List<Collider> allColliders = [];
    public bool colliderInDisableState;
    public bool isVisualHidden;
    public RoutineHandle recyclingCheck;
    public Entity _ucsEntity = Entity.Null;
    public bool isQuitting;

    /// <summary>Raised at the end of spawn placement.</summary>
    public Action? OnSpawn;

    /// <summary>Raised by the registry's clean-up.</summary>
    public Action? OnDespawn;

    public bool IsHost => hostingState == HostingState.Hosting;

    public bool IsBoss => boss is not null;

    /// <summary>The object came from an object pool.</summary>
    public bool IsFromPool { get; set; }

    /// <summary>The prop's entity in the simulation world, or <see cref="Entity.Null"/>.</summary>
    public Entity UCSEntity => _ucsEntity;

    /// <summary>The prop's entity exists in the simulation world.</summary>
    public bool HasSimulationEntity => _ucsEntity != Entity.Null && EntityWorld() is { } manager && manager.Exists(_ucsEntity);

    public uint LastVictimPropID => lastVictim;

    public int LastAttackedWeakness => lastAttackedWeaknessIndex;

    /// <summary>The player entity id of an avatar prop; setting it also writes value 1 of the shell's own data block.</summary>
    public int entityID
    {
        get => _entityID;
        set
        {
            _entityID = value;
            if (propShellNetDataId != InvalidDataID)
            {
                UpdateNetValue(propShellNetDataId, 1, value);
            }
        }
    }

    uint INetProp.PropId => propInfo.propId;

    byte INetProp.PropType => unchecked((byte)propInfo.propType);

    /// <summary>The prop itself when it is an avatar or a monster, else none.</summary>
    public PropShell? GetUser() => (PROP_TYPE)propInfo.propType is PROP_TYPE.PROP_AVATAR or PROP_TYPE.PROP_NPC ? this : null;

    protected override void Awake()
    {
        IsExplodable = Explodable.IsExplodable(SceneObject);
        healthM = GetComponentInChildren<IHealthComponent>();

        ppm = GetComponentInChildren<RagdollPuppet>();
        if (ppm is not null)
        {
            savedMappingWeight = ppm.mappingWeight;
            savedMuscleDamper = ppm.muscleDamper;
            savedMuscleSpring = ppm.muscleSpring;
            savedPinDistanceFalloff = ppm.pinDistanceFalloff;
            ppm.OnRead += BeforeMuscleReadAnimationPose;
        }

        bp = GetComponentInChildren<PuppetBehaviour>();
        nmagent = GetComponentInChildren<NavAgent>();
        boss = GetComponentInChildren<IBossComponent>();
        mc = GetComponentInChildren<MotionController>();
        ac = GetComponentInChildren<ActorController>();
        if (ac is not null)
        {
            // The motion controller drives the character controller.
            ac.useInternalUpdate = false;
            ac.useFixedUpdate = false;
            ac.alwaysGrounded = true;
        }

        GetComponentsInChildren(skinnmeshes);
        fallBackHitTransform = skinnmeshes.Count > 0 ? skinnmeshes[0].Transform : null;
        ds = GetComponentInChildren<DetailSwitcher>();
        toi = GetComponent<TransformOfInterest>();
        _MountPoints = GetComponentInChildren<MountPoints>();
        motionToSpeed = GetComponentInChildren<IMotionToSpeedMapper>();
        skinnedAnimator = GetComponentInChildren<ISkinnedAnimator>();
        aeh = GetComponentInChildren<IAnimationEventHandler>();
        targetFacingCos = MathF.Cos(faceTargetAngle * 0.017453292f);
        netContainer = GetComponentInChildren<NetContainer>();
        hitReaction = GetComponentInChildren<HitReaction>();
        interactionSystem = GetComponentInChildren<InteractionSystem>();
        isMoveableStatic = GetComponentInParent<IsMoveablePropStatic>();
    }
}
