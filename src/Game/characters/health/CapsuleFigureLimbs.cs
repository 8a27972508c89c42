using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Makes a capsule figure's body parts severable limbs (the figure is built in code, so its limbs cannot be written
/// in content): when it wakes, every one of the figure's 16 bones gets a <see cref="GenericDismembering"/> with the
/// bone's "…_Mesh" child as its mesh, the part's ragdoll muscle collider as the collider switched off with it, the
/// muscle's mass and the bone id. The torso (hips, chest, neck) cannot be severed; the head is vital; the arms are
/// what the figure crawls with; a lost leg part cripples it. Put it after the <see cref="CapsuleFigure"/> and before
/// the <see cref="DismemberManager"/> and the <see cref="HealthManager"/>, which find the limbs when they wake.
/// Main thread only. Content type.
/// </summary>
[ContentType]
public sealed class CapsuleFigureLimbs : Component
{
    /// <summary>The limb health of every severable part.</summary>
    public float limbHealth = 5f;

    /// <summary>
    /// The percent chance that a severed piece explodes. A plain piece has neither a health component nor a prop to
    /// explode through and would stay hanging where it was baked, so the figure's pieces fly unless set otherwise.
    /// </summary>
    public int ChanceOfExplodeOnSpawn { get; set; }

    /// <summary>The severable limbs made, parents before children; empty until the component wakes.</summary>
    [ContentIgnore]
    public IReadOnlyList<GenericDismembering> Limbs => limbs;

    private readonly List<GenericDismembering> limbs = [];

    protected override void Awake()
    {
        var figure = GetComponent<CapsuleFigure>();
        if (figure is null)
        {
            Log.Error($"CapsuleFigureLimbs on {SceneObject.Name}: there is no CapsuleFigure on the object");
            return;
        }

        figure.Build();
        var bones = CapsuleFigure.PartBones;

        // Children first, so that each limb, as it wakes, finds the limbs below it for its mesh tree.
        var made = new GenericDismembering?[bones.Count];
        for (int i = bones.Count - 1; i >= 0; i--)
        {
            made[i] = MakeLimb(figure, bones[i]);
        }

        foreach (var limb in made)
        {
            if (limb is not null)
            {
                limbs.Add(limb);
            }
        }
    }

    /// <summary>The body part, whether it can be severed, is vital, and is needed to crawl, by bone.</summary>
    internal static (DAMAGETYPE Part, bool CantDie, bool Vital, bool Crawling) Role(HumanBodyBones bone) => bone switch
    {
        HumanBodyBones.Hips or HumanBodyBones.Chest or HumanBodyBones.Neck => (DAMAGETYPE.BODY, true, false, false),
        HumanBodyBones.Head => (DAMAGETYPE.HEAD, false, true, false),
        HumanBodyBones.LeftUpperArm or HumanBodyBones.RightUpperArm or HumanBodyBones.LeftLowerArm or HumanBodyBones.RightLowerArm
            => (DAMAGETYPE.ARM, false, false, true),
        HumanBodyBones.LeftHand or HumanBodyBones.RightHand => (DAMAGETYPE.HAND, false, false, true),
        HumanBodyBones.LeftUpperLeg or HumanBodyBones.RightUpperLeg => (DAMAGETYPE.THIGH, false, false, false),
        HumanBodyBones.LeftLowerLeg or HumanBodyBones.RightLowerLeg => (DAMAGETYPE.LEG, false, false, false),
        HumanBodyBones.LeftFoot or HumanBodyBones.RightFoot => (DAMAGETYPE.FOOT, false, false, false),
        _ => (DAMAGETYPE.BODY, true, false, false),
    };

    private GenericDismembering? MakeLimb(CapsuleFigure figure, HumanBodyBones bone)
    {
        if (figure.GetBone(bone) is not { } boneTransform)
        {
            return null;
        }

        var muscle = figure.GetMuscle(bone);
        var (part, cantDie, vital, crawling) = Role(bone);
        var boneObject = boneTransform.SceneObject;

        // Configured while the bone is held inactive, so that the limb wakes with its settings in place.
        bool wasActive = boneObject.ActiveSelf;
        boneObject.SetActive(false);
        var limb = boneObject.AddComponent<GenericDismembering>();
        limb.mesh = boneTransform.Find(boneObject.Name + "_Mesh")?.SceneObject;
        limb.initialHealth = limbHealth;
        limb.bodyPart = part;
        limb.cantDie = cantDie;
        limb.dieOnDismember = vital;
        limb.crawlingLimb = crawling;
        limb.associatedBone = bone;
        limb.colliderToDisableOnDeath = muscle?.SceneObject.GetComponent<Collider>();
        limb.mass = muscle?.SceneObject.GetComponent<Rigidbody>()?.Mass ?? limb.mass;
        limb.ChanceOfExplodeOnSpawn = ChanceOfExplodeOnSpawn;
        boneObject.SetActive(wasActive);
        return limb;
    }
}
