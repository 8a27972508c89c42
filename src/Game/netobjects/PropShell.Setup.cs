using System.Numerics;
using Engine.Characters;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>
    /// Set-up before the hosting decision, at every registration (new, pooled or swapped-in object): the prop's
    /// simulation entity and team, the parts found late, on the first set-up the state blocks and data blocks, the
    /// synchronised transforms of an avatar or monster, and the ragdoll's registrations.
    /// </summary>
    public void PreToggleHostInit(PROP_TYPE propType)
    {
        MakePropEntity(propType);
        ChooseTeam(propType);
        TagTeam();
        FindLateParts(propType);
        SetUpStateBlocks(propType);
        CollectTransformsToSync(propType);
        RegisterRagdoll();
    }

    /// <summary>
    /// After the hosting decision: a hosted prop's entity is tagged as hosted. The host switch keeps the tag in step
    /// with later hand-overs.
    /// </summary>
    public void Init(PROP_TYPE propType)
    {
        pendingNewSpawnTeleport = propType == PROP_TYPE.PROP_AVATAR && ppm is not null;
        if (IsHost && EntityWorld() is { } manager && manager.Exists(_ucsEntity))
        {
            IPropEntity.Current?.Hosted(manager, _ucsEntity, true);
        }
    }

    /// <summary>
    /// Spawn placement on every client when a prop is added: the ragdoll stands, the synchronised transforms are
    /// registered, the host places its agent, ragdoll and body solver, an explodable object is made whole again, the
    /// spawn messages go out, the halt reasons are cleared and the motion controller hears of the spawn.
    /// </summary>
    public void OnSpawnAt(Vector3 position, Quaternion rotation)
    {
        bp?.SetState(PuppetBehaviourState.Puppet);
        if (ppm is not null)
        {
            ppm.State = RagdollState.Alive;
        }

        if (nonPPMRB is not null)
        {
            nonPPMRB.Position = position;
            nonPPMRB.Rotation = rotation;
        }

        RefreshPoseUpdater((PROP_TYPE)propInfo.propType);
        if (hostingState != HostingState.Client && nmagent is not null)
        {
            nmagent.Warp(position);
        }

        if (IsHost && ppm is not null)
        {
            isTeleporting = true;
            ppm.Teleport(position, rotation, true);
        }

        if (IsHost && vrBodySolver is not null)
        {
            var own = Transform;
            vrBodySolver.AddPlatformMotion(position - own.Position, rotation * Quaternion.Inverse(own.Rotation), own.Position);
            own.SetPositionAndRotation(position, rotation);
        }

        if (IsExplodable)
        {
            if (skinnmeshes.Count > 0)
            {
                foreach (var mesh in skinnmeshes)
                {
                    mesh.SceneObject.SetActive(true);
                }
            }
            else
            {
                ActivateTree(Transform);
            }
        }

        SceneObject.BroadcastMessage("BeforeOnSpawn");
        SceneObject.BroadcastMessage("OnSpawn");
        OnSpawn?.Invoke();

        // Cleared before the second message, so a halt reason set by one of its receivers stays.
        haltUpdateToRemote = 0;
        SceneObject.BroadcastMessage("OnSpawn_2");

        if (mc is not null)
        {
            IMotionTriggers.Current?.SendSpawn(mc);
        }
    }

    /// <summary>
    /// Registers the synchronised transforms of the prop type (transforms already registered are left alone): an
    /// avatar's or monster's list (the first in world space when it has a body solver, or for a monster when it is
    /// not the prop's own transform; the rest in local space), an item's or simulation object's own transform in
    /// world space, nothing for a static object.
    /// </summary>
    /// <remarks>
    /// A monster whose walked character is a child of the prop's object (the object stays where it spawned) must
    /// send the character's place in the world: the add notice's pose, which places the prop's object, is a world
    /// place too, and a client that read it as the character's offset put the character at twice its spawn place
    /// until the host's first sample came.
    /// </remarks>
    public void RefreshPoseUpdater(PROP_TYPE propType)
    {
        switch (propType)
        {
            case PROP_TYPE.PROP_AVATAR:
            case PROP_TYPE.PROP_NPC:
                if (transformToSyncPose is null)
                {
                    return;
                }

                for (int i = 0; i < transformToSyncPose.Count; i++)
                {
                    var transform = transformToSyncPose[i];
                    if (transform is { IsDestroyed: false } && transform.SceneObject.ActiveInHierarchy)
                    {
                        AddToIntepolateMap(transform, i == 0 && (vrBodySolver is not null || (propType == PROP_TYPE.PROP_NPC && !ReferenceEquals(transform, Transform))));
                    }
                }

                break;
            case PROP_TYPE.PROP_ITEM:
            case PROP_TYPE.PROP_ECS:
                AddToIntepolateMap(Transform, true);
                break;
        }
    }

    /// <summary>
    /// The prop's simulation entity for its type: a monster, an item and an avatar get one linked to the object that
    /// stands for the prop; a static object gets a bare one; any other type keeps what it has.
    /// </summary>
    private void MakePropEntity(PROP_TYPE propType)
    {
        switch (propType)
        {
            case PROP_TYPE.PROP_NPC:
            case PROP_TYPE.PROP_ITEM:
            case PROP_TYPE.PROP_AVATAR:
                if (MakeEntity() is { } manager)
                {
                    IPropEntity.Current?.Identify(manager, _ucsEntity, propType, propInfo.propId);
                }

                break;
            case PROP_TYPE.PROP_STATIC_OBJ:
                if (EntityWorld() is { } world)
                {
                    ReleaseEntity(world);
                    _ucsEntity = world.CreateEntity();
                }

                break;
        }
    }

    /// <summary>A monster fights for the enemies and an avatar for the players, unless the object overrides its team.</summary>
    private void ChooseTeam(PROP_TYPE propType)
    {
        if (propType == PROP_TYPE.PROP_NPC)
        {
            team = Teams.TEAM_ENEMY;
        }
        else if (propType == PROP_TYPE.PROP_AVATAR)
        {
            team = Teams.TEAM_PLAYER;
        }

        if (SceneObject.GetComponent<TeamOverride>() is { } teamOverride)
        {
            team = teamOverride.team;
        }
    }

    /// <summary>The entity carries the team, for the simulation's sensing and targeting.</summary>
    private void TagTeam()
    {
        if (EntityWorld() is { } manager && manager.Exists(_ucsEntity))
        {
            IPropEntity.Current?.JoinTeam(manager, _ucsEntity, team);
        }
    }

    /// <summary>The parts a pooled or swapped-in object may have gained since it woke: bodies, solvers and animator.</summary>
    private void FindLateParts(PROP_TYPE propType)
    {
        if (propType == PROP_TYPE.PROP_NPC && ppm is null)
        {
            nonPPMRB = GetComponentInChildren<Rigidbody>();
        }

        isLowDetail = ds is not null;
        fullBodySolver ??= GetComponentInChildren<FullBodySolver>();
        if (propType == PROP_TYPE.PROP_ITEM && itemRB is null)
        {
            itemRB = GetComponentInChildren<Rigidbody>();
            itemIsKinematic = itemRB?.IsKinematic ?? false;
        }

        vrBodySolver ??= GetComponentInChildren<VRBodySolver>();
        if (propType is PROP_TYPE.PROP_AVATAR or PROP_TYPE.PROP_NPC)
        {
            _anim ??= GetComponentInChildren<Animator>();
        }
    }

    /// <summary>
    /// Once, for an avatar or a monster: the transforms whose poses are sent, the object's own list when it has one,
    /// else its whole hierarchy.
    /// </summary>
    private void CollectTransformsToSync(PROP_TYPE propType)
    {
        if (propType is not (PROP_TYPE.PROP_AVATAR or PROP_TYPE.PROP_NPC) || transformToSyncPose is not null)
        {
            return;
        }

        transformToSyncPose = [];
        var root = RootTransform;
        if (root.GetComponentInChildren<TransformToSync>() is { } toSync)
        {
            foreach (var transform in toSync.transformToSyncPose)
            {
                transformToSyncPose.Add(transform);
            }
        }
        else
        {
            CollectHierarchy(root, transformToSyncPose);
        }
    }

    /// <summary>The ragdoll joins the ragdoll settings and the puppet physics step, and its behaviour may get up again.</summary>
    private void RegisterRagdoll()
    {
        if (ppm is null)
        {
            return;
        }

        RagdollSettings.Current?.Register(ppm);
        if (IPuppetPhysicsStepper.Current is { } stepper)
        {
            stepper.Register(ppm);
            if (_anim is not null)
            {
                _anim.updateMode = AnimatorUpdateMode.AnimatePhysics;
            }
        }

        if (bp is not null)
        {
            bp.canGetUp = true;
        }
    }

    private void SetUpStateBlocks(PROP_TYPE propType)
    {
        bool firstSetUp = encodeStates is null;
        encodeStates ??= [];
        if (propType == PROP_TYPE.PROP_AVATAR)
        {
            if (avatarPropStateHander is not null)
            {
                avatarPropStateHander.Clear();
            }
            else
            {
                avatarPropStateHander = new AvatarPropStateHandler();
                avatarPropStateHander.SetReference(this);
                if (firstSetUp)
                {
                    AddEncodeState(avatarPropStateHander);
                }
            }
        }

        if (!firstSetUp)
        {
            return;
        }

        // The shell's own block comes first; then each networked component takes its blocks in message order, which
        // is the same on every client because every client builds the prop from the same template.
        propShellNetDataId = GetNextFreeDataID();
        SceneObject.BroadcastMessage("AllocateNetHandle");
        if (netContainer is not null)
        {
            AddEncodeState(netContainer);
        }
    }

    /// <summary>Links a new entity to the root transform's object with the prop's world pose; none without a world.</summary>
    private EntityManager? MakeEntity()
    {
        if (EntityWorld() is not { } manager)
        {
            return null;
        }

        // A registration without a disable in between would otherwise leave the previous life's entity behind.
        ReleaseEntity(manager);
        _ucsEntity = manager.CreateLinkedEntity(RootTransform);
        IPropEntity.Current?.Placed(manager, _ucsEntity, WorldPos, WorldRot);
        return manager;
    }

    private void ReleaseEntity(EntityManager manager)
    {
        if (_ucsEntity != Entity.Null && manager.Exists(_ucsEntity))
        {
            manager.DestroyEntity(_ucsEntity);
        }

        _ucsEntity = Entity.Null;
    }

    private static EntityManager? EntityWorld() => World.DefaultWorld?.EntityManager;

    private static void CollectHierarchy(Transform transform, List<Transform> list)
    {
        list.Add(transform);
        for (int i = 0; i < transform.ChildCount; i++)
        {
            CollectHierarchy(transform.GetChild(i), list);
        }
    }

    private static void ActivateTree(Transform transform)
    {
        transform.SceneObject.SetActive(true);
        for (int i = 0; i < transform.ChildCount; i++)
        {
            ActivateTree(transform.GetChild(i));
        }
    }
}
