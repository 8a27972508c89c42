using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Characters;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The dismemberment of one character, on its root beside the <see cref="HealthManager"/>: the damage factor of
/// each body part, whether the character can still walk (a lost leg part cripples it; <see cref="dieOnCripple"/>
/// makes that fatal), the limbs it needs to crawl (<see cref="limbsRequiredForCrawl"/>; when the last goes, it
/// dies), the sound and blood effect of a loss, and the death through the prop's death request. Every enabling (a
/// spawn from the pool) makes every limb whole again.
/// <para>
/// Seam for the monsters' motions: a severed leg part sends the combat message
/// <see cref="CombatMessageIds.MSG_DEFENDER_LEG_GONE"/> to the prop's motion controller while <see cref="canWalk"/>
/// is still set, then clears it; a falling or crawling motion reads <see cref="canWalk"/> and
/// <see cref="limbsRequiredForCrawl"/> (empty means the character cannot crawl and is dying).
/// </para>
/// Main thread only. Content type.
/// </summary>
[ContentType]
public sealed class DismemberManager : BaseNetComponent
{
    private static readonly List<GenericDismembering> limbScratch = [];
    private static readonly List<Collider> colliderScratch = [];

    private readonly List<GenericDismembering> crawlLimbs = [];
    private readonly List<Collider> colliders = [];
    private bool walking = true;
    private AudioSource? audioSource;
    private AudioSource? placedSound;
    private Animator? animator;
    private AdvancedDismember? advancedDismember;
    private RagdollPuppet? ragdoll;
    private bool ragdollAngularLimits;
    private bool ragdollInternalCollisions;
    private HealthManager? healthManager;
    private Action<uint>? onDeath;

    /// <summary>Losing a leg part kills the character.</summary>
    public bool dieOnCripple;

    /// <summary>Damage factors by body part (see <see cref="GetDamageMultiplier"/>).</summary>
    public float dmgArms = 1f;

    public float dmgLowerLeg = 1f;

    public float dmgFootHand = 1f;

    public float dmgHead = 1f;

    public float dmgUpperLeg = 1f;

    public float dmgBody = 1f;

    /// <summary>The sound of a loss that does not kill; none plays nothing.</summary>
    public AudioClip? soundEffect;

    /// <summary>Set when the character's health component dies; cleared by the reset.</summary>
    [ContentIgnore]
    public bool isDead { get; private set; }

    /// <summary>Whether the character still walks; cleared by the loss of a leg part. Ignored while dead.</summary>
    [ContentIgnore]
    public bool canWalk
    {
        get => walking;
        set
        {
            if (!isDead)
            {
                walking = value;
            }
        }
    }

    /// <summary>The limbs the character needs to crawl, in scene order; refilled by each reset.</summary>
    [ContentIgnore]
    public IReadOnlyList<GenericDismembering> limbsRequiredForCrawl => crawlLimbs;

    /// <summary>The factor on a limb's share of a hit for the body part.</summary>
    public float GetDamageMultiplier(DAMAGETYPE part) => part switch
    {
        DAMAGETYPE.LEG => dmgLowerLeg,
        DAMAGETYPE.ARM => dmgArms,
        DAMAGETYPE.HAND or DAMAGETYPE.FOOT => dmgFootHand,
        DAMAGETYPE.THIGH => dmgUpperLeg,
        DAMAGETYPE.HEAD or DAMAGETYPE.CRITICAL => dmgHead,
        _ => dmgBody,
    };

    /// <summary>
    /// A limb was lost: the blood effect of the body part on the ragdoll muscle of the bone (with an
    /// <see cref="AdvancedDismember"/>); then, while the character is dead, its sound stops; otherwise a loss that
    /// does not kill plays <see cref="soundEffect"/> once, on the audio source, or at the placement without one.
    /// </summary>
    public void OnLimbDie(DAMAGETYPE part, HumanBodyBones bone, Transform placement, bool dies)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (advancedDismember is { IsDestroyed: false } blood
            && Utls.GetBoneCollider(ragdoll, animator?.GetBoneTransform(bone)) is { } muscle)
        {
            blood.OnDismember(part, muscle);
        }

        if (isDead)
        {
            audioSource?.Stop();
            return;
        }

        if (soundEffect is null || dies)
        {
            return;
        }

        if (audioSource is { IsDestroyed: false } source)
        {
            source.PlayOneShot(soundEffect);
        }
        else
        {
            PlaceSound(placement.Position).PlayOneShot(soundEffect);
        }
    }

    /// <summary>
    /// The character dies: the prop's owner asks for its death (prop command 18) with the health component's last
    /// attacker, the prop's position and the force, while the prop is alive. Nothing without a prop.
    /// </summary>
    public void Die(Vector3 force)
    {
        if (GetPropShell() is { } prop)
        {
            prop.DoDeath(healthManager?.lastAttackerID_RPC ?? 0, prop.WorldPos, force);
        }
    }

    /// <summary>
    /// Makes every limb whole and the character able to walk again: the crawl list refilled in scene order, the
    /// colliders found at creation on, the ragdoll revived with its flags as they were at creation, active, with every
    /// muscle's colliders on.
    /// </summary>
    public void ResetLimbs()
    {
        crawlLimbs.Clear();
        GetComponentsInChildren(limbScratch, includeInactive: true);
        foreach (var limb in limbScratch)
        {
            limb.DoRespawn();
            if (limb.crawlingLimb)
            {
                crawlLimbs.Add(limb);
            }
        }

        limbScratch.Clear();
        foreach (var collider in colliders)
        {
            if (!collider.IsDestroyed)
            {
                collider.Enabled = true;
            }
        }

        isDead = false;
        walking = true;
        if (ragdoll is { IsDestroyed: false } puppet)
        {
            puppet.Revive();
            puppet.AngularLimits = ragdollAngularLimits;
            puppet.InternalCollisions = ragdollInternalCollisions;
            puppet.mode = RagdollMode.Active;
            foreach (var muscle in puppet.muscles)
            {
                if (muscle.transform is { IsDestroyed: false } muscleTransform)
                {
                    muscleTransform.SceneObject.GetComponents(colliderScratch);
                    foreach (var collider in colliderScratch)
                    {
                        collider.Enabled = true;
                    }

                    colliderScratch.Clear();
                }
            }
        }
    }

    /// <summary>The limb and every limb of its mesh tree leave the crawl list.</summary>
    internal void LeaveCrawlList(GenericDismembering limb)
    {
        crawlLimbs.Remove(limb);
        if (limb.meshesTree is { } tree)
        {
            Leave(tree);
        }
    }

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        advancedDismember = GetComponentInChildren<AdvancedDismember>(includeInactive: true);
        GetComponentsInChildren(colliders, includeInactive: true);

        // As the health component does: the ragdoll sits beside the root below its parent, or below a root-level character.
        var searchRoot = Transform.Parent?.SceneObject ?? SceneObject;
        ragdoll = searchRoot.GetComponentInChildren<RagdollPuppet>(includeInactive: true);
        if (ragdoll is not null)
        {
            ragdollAngularLimits = ragdoll.AngularLimits;
            ragdollInternalCollisions = ragdoll.InternalCollisions;
        }

        healthManager = GetComponent<HealthManager>();
        if (healthManager is not null)
        {
            onDeath = _ => isDead = true;
            healthManager.OnDeathEventKiller_RPC.AddListener(onDeath);
        }

        isDead = false;
    }

    protected override void OnEnable() => ResetLimbs();

    protected override void OnDestroy()
    {
        if (healthManager is not null && onDeath is not null)
        {
            healthManager.OnDeathEventKiller_RPC.RemoveListener(onDeath);
        }
    }

    private void Leave(GenericDismembering.LimbNode node)
    {
        if (node.Childs is not { } childs)
        {
            return;
        }

        for (int i = 0; i < childs.Count; i++)
        {
            crawlLimbs.Remove(childs[i].Limb);
            Leave(childs[i]);
        }
    }

    /// <summary>The manager's own placed source for a loss's sound when the character has no audio source.</summary>
    private AudioSource PlaceSound(Vector3 position)
    {
        if (placedSound is not { IsDestroyed: false })
        {
            var holder = new SceneObject("Dismember Sound", SceneObject.Scene);
            holder.Transform.SetParent(Transform, keepWorldPose: false);
            placedSound = holder.AddComponent<AudioSource>();
        }

        placedSound.Transform.Position = position;
        return placedSound;
    }
}
