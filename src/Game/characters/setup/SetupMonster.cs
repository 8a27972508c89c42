using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Physics;
using Engine.Runtime;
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
/// animation's update mode. A pooled monster used again is not set up again. Main thread.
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

    /// <summary>The ragdoll's defaults: the animation always runs, only the hips map position, and the master muscle values.</summary>
    public void SetRagdollDefaults()
    {
        if (visualRoot?.GetComponentInChildren<Animator>(includeInactive: true) is { } animator)
        {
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
