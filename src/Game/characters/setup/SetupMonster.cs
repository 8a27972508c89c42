using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Physics;
using Engine.Runtime;
using QFT;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>The authored kind of a monster; nothing reads it.</summary>
public enum EnemyType
{
    HumanZombie = 0,
    Dog = 1,
    GiantRat = 2,
    CyberZombie = 3,
}

/// <summary>One authored muscle group's weights (authoring only).</summary>
public sealed class PuppetMuscleSetting
{
    public MuscleGroup group;

    public float muscleWeight = 1f;

    public float muscleDamper;

    public float pinWeight = 1f;
}

/// <summary>
/// A monster template's set-up. When created: the layers of the simple set-up, the active ragdoll's bodies on their
/// own layer, then the ragdoll's defaults (always animate; only the hips map position; muscle spring, damper and
/// kill duration), the hit points and the health of each severable limb by its bone (head 150 and vital, torso 300
/// and never severed, arms and legs 60/50/30 from the upper part down, themed pieces from
/// <see cref="limbSpawnResourceId"/> unless it is 0). On its first frame: the animation-event handler's sounds and the
/// animation's update mode. A pooled monster used again is not set up again. The authoring operations (muscle
/// groups, off-screen skinning, rigid-body interpolation, body IK and hit reaction) have no caller in the game; the
/// set-up tools and tests call them. Main thread.
/// </summary>
[ContentType]
public sealed class SetupMonster : SetupMonsterSimple
{
    /// <summary>The project's layer of the active ragdolls' bodies.</summary>
    public const string ActiveRagdollLayerName = "ActiveRagdoll";

    public RagdollPuppet? ppm;
    public EnemyType enemyType;
    public int MainHealth = 300;
    public string bodyHitGroundSound = string.Empty;
    public string groundPoundWhoosh = "arm_atk_whoosh";
    public bool overwriteSoundSourceToChest;
    public SettingsAsset? deathDrop;
    public uint limbSpawnResourceId = 80000;
    public int hand = 30;
    public int lowerArm = 50;
    public int upperArm = 60;
    public int feet = 30;
    public int lowerLeg = 50;
    public int upperLeg = 60;
    public int head = 150;
    public bool head_DieOndismemeber = true;
    public int head_ExplodeChance = 100;
    public int neck = 300;
    public int chest = 300;
    public int hip = 300;
    public List<PuppetMuscleSetting> muscleSetting = [];
    public RigidbodyInterpolation interpolateModeToApply;
    public float MasterMuscleSpring = 120f;
    public float MasterMuscleDamper = 10f;
    public float KillDuration = 1.5f;

    private readonly List<GenericDismembering> limbs = [];
    private readonly List<Rigidbody> bodies = [];

    public override bool ShowDetailSwitcher => false;

    /// <summary>The ragdoll muscle's joint transform whose target is the bone of that id; none.</summary>
    public Transform? GetBodyTransformWithCollider(HumanBodyBones bone) =>
        GetBodyTransform(bone) is { } target && ppm is not null ? Utls.GetBoneCollider(ppm, target) : null;

    /// <summary>
    /// The ragdoll's defaults: the visual root has an animation state machine (its own or one below it, else one is
    /// added to it) that always runs, only the hips map position, and the master muscle values.
    /// </summary>
    public void SetRagdollDefaults()
    {
        if (visualRoot is not null)
        {
            var animator = visualRoot.GetComponentInChildren<Animator>(includeInactive: true) ?? visualRoot.AddComponent<Animator>();
            animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        }

        if (ppm is null)
        {
            return;
        }

        foreach (var muscle in ppm.muscles)
        {
            muscle.mapPosition = muscle.group == MuscleGroup.Hips;
        }

        ppm.muscleSpring = MasterMuscleSpring;
        ppm.muscleDamper = MasterMuscleDamper;
        ppm.killDuration = KillDuration;
    }

    /// <summary>The monster's hit points and each severable limb's health by its bone.</summary>
    public void SetLimbHealth()
    {
        if (visualRoot is null)
        {
            return;
        }

        if (visualRoot.GetComponentInChildren<HealthManager>(includeInactive: true) is { } health)
        {
            health.genericHealth = MainHealth;
            health.originalGenericHealth = MainHealth;
            health.deathDrop = deathDrop;
        }

        visualRoot.GetComponentsInChildren(limbs, includeInactive: true);
        foreach (var limb in limbs)
        {
            limb.hasCustomLibResource = limbSpawnResourceId != 0;
            limb.limbGameObjResourceId = limbSpawnResourceId;
            switch (limb.associatedBone)
            {
                case HumanBodyBones.Hips:
                    limb.initialHealth = hip;
                    limb.cantDie = true;
                    break;
                case HumanBodyBones.LeftUpperLeg or HumanBodyBones.RightUpperLeg:
                    limb.initialHealth = upperLeg;
                    break;
                case HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightLowerLeg:
                    limb.initialHealth = lowerLeg;
                    break;
                case HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot:
                    limb.initialHealth = feet;
                    break;
                case HumanBodyBones.Chest:
                    limb.initialHealth = chest;
                    limb.cantDie = true;
                    break;
                case HumanBodyBones.Neck:
                    limb.initialHealth = neck;
                    limb.cantDie = true;
                    break;
                case HumanBodyBones.Head:
                    limb.initialHealth = head;
                    limb.dieOnDismember = head_DieOndismemeber;
                    limb.ChanceOfExplodeOnSpawn = head_ExplodeChance;
                    break;
                case HumanBodyBones.LeftUpperArm or HumanBodyBones.RightUpperArm:
                    limb.initialHealth = upperArm;
                    break;
                case HumanBodyBones.LeftLowerArm or HumanBodyBones.RightLowerArm:
                    limb.initialHealth = lowerArm;
                    break;
                case HumanBodyBones.LeftHand or HumanBodyBones.RightHand:
                    limb.initialHealth = hand;
                    break;
            }

            // Whole again at the new limb health.
            limb.DoRespawn();
        }

        limbs.Clear();
    }

    /// <summary>Authoring: each muscle of an authored group takes the group's weights.</summary>
    public void UpdateLimbMuscle()
    {
        if (ppm is null)
        {
            return;
        }

        foreach (var setting in muscleSetting)
        {
            foreach (var muscle in ppm.muscles)
            {
                if (setting is not null && muscle.group == setting.group)
                {
                    muscle.muscleWeight = setting.muscleWeight;
                    muscle.muscleDamper = setting.muscleDamper;
                    muscle.pinWeight = setting.pinWeight;
                }
            }
        }
    }

    /// <summary>Authoring: every skinned mesh below the visual root keeps updating while off screen.</summary>
    public void UpdateWhenOffScreen()
    {
        if (visualRoot is null)
        {
            return;
        }

        var meshes = new List<SkinnedMeshRenderer>();
        visualRoot.GetComponentsInChildren(meshes, includeInactive: true);
        foreach (var mesh in meshes)
        {
            mesh.updateWhenOffscreen = true;
        }
    }

    /// <summary>
    /// Authoring: the visual root gets a full-body biped solver whose bones are detected from its rig (legs hanging
    /// from the spine, no eyes) and whose root node is the detected one, and a hit reaction that goes with it; the
    /// hit points of every bone with a ragdoll collider are tied to that collider again (the head's bone links to
    /// the visual root's head bone); last, the root node and everything below it go on layer 2, which ray casts
    /// ignore, so the solver's bones never stop a shot. Nothing without a visual root or a rig to detect.
    /// </summary>
    public void SetupBodyIKAndHitReaction()
    {
        if (visualRoot is null || BipedReferences.AutoDetect(visualRoot.Transform, legsParentInSpine: true, includeEyes: false) is not { } references)
        {
            return;
        }

        var solver = visualRoot.EnsureComponent<FullBodySolver>();
        var rootNode = BipedReferences.DetectRootNode(references);
        solver.SetReferences(references, rootNode);
        var hitReaction = visualRoot.EnsureComponent<HitReaction>();
        hitReaction.ik = solver;
        for (int bone = 0; bone < (int)HumanBodyBones.LastBone; bone++)
        {
            InitHitReactionCollider(hitReaction, (HumanBodyBones)bone);
        }

        if (rootNode is not null)
        {
            Utls.SetLayer(rootNode.SceneObject, Physics.IgnoreRaycastLayer, true);
        }
    }

    /// <summary>
    /// Authoring: ties the hit reaction's hit points of the bone's ragdoll collider to it: the first effector hit
    /// point and the first bone hit point of that collider get it as their collider again, and for the head every
    /// bone link of its bone hit point turns the visual root's head bone. Nothing for a bone without a ragdoll collider.
    /// </summary>
    public void InitHitReactionCollider(HitReaction hitReaction, HumanBodyBones bone)
    {
        ArgumentNullException.ThrowIfNull(hitReaction);
        if (GetBodyTransformWithCollider(bone)?.SceneObject.GetComponent<Collider>() is not { } collider)
        {
            return;
        }

        if (FindHitEffector(hitReaction, collider) is { } effector)
        {
            effector.collider = collider;
        }

        if (FindHitBone(hitReaction, collider) is { } hitBone)
        {
            hitBone.collider = collider;
            if (bone == HumanBodyBones.Head && GetBodyTransform(HumanBodyBones.Head) is { } head)
            {
                foreach (var link in hitBone.boneLinks)
                {
                    if (link is not null)
                    {
                        link.bone = head;
                    }
                }
            }
        }
    }

    /// <summary>The hit reaction's first effector hit point whose collider is <paramref name="collider"/>, or none.</summary>
    public static HitPointEffector? FindHitEffector(HitReaction hitReaction, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(hitReaction);
        return hitReaction.effectorHitPoints.FirstOrDefault(h => h is not null && ReferenceEquals(h.collider, collider));
    }

    /// <summary>The hit reaction's first bone hit point whose collider is <paramref name="collider"/>, or none.</summary>
    public static HitPointBone? FindHitBone(HitReaction hitReaction, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(hitReaction);
        return hitReaction.boneHitPoints.FirstOrDefault(h => h is not null && ReferenceEquals(h.collider, collider));
    }

    /// <summary>Authoring: every ragdoll body takes <see cref="interpolateModeToApply"/>.</summary>
    public void ApplyGlobalInterpolateSetting()
    {
        if (ppm is null)
        {
            return;
        }

        ppm.SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var body in bodies)
        {
            body.Interpolation = interpolateModeToApply;
        }

        bodies.Clear();
    }

    protected override void Awake()
    {
        if (!SetUpLayers())
        {
            return;
        }

        int layer = Layers.NameToLayer(ActiveRagdollLayerName);
        if (ppm is not null && layer >= 0)
        {
            Utls.SetLayer(ppm.SceneObject, layer, true);
        }

        SetRagdollDefaults();
        SetLimbHealth();
    }

    protected override void Start()
    {
        if (visualRoot is null)
        {
            return;
        }

        if (visualRoot.GetComponentInChildren<AnimationEventHandler>(includeInactive: true) is { } events)
        {
            if (bodyHitGroundSound.Length > 0)
            {
                events.fallOnGroundSound = bodyHitGroundSound;
            }

            if (groundPoundWhoosh.Length > 0)
            {
                events.whooshSoundID = groundPoundWhoosh;
            }

            if (overwriteSoundSourceToChest)
            {
                events.soundSource = GetBodyTransform(HumanBodyBones.Chest);
            }
        }

        if (visualRoot.GetComponentInChildren<Animator>(includeInactive: true) is { } animator)
        {
            animator.updateMode = AnimatorUpdateMode.Normal;
            if (ppm is not null)
            {
                ppm.fixTargetTransforms = false;
            }
        }
    }
}
