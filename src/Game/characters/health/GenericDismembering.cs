using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// A severable limb of a character, on the limb's object (the networked objects' <see cref="IDismemberment"/>): its
/// own limb health, the body part it stands for and what losing it does. A limb hit (the health component's
/// <see cref="HealthManager.DoLimbHit_RPC"/>) first damages the limb, which answers the damage times the manager's
/// factor for its body part; when the limb health is used up and dismembering is allowed, the limb is severed: its
/// meshes (and those of the limbs below it) are baked into a loose piece that flies off or explodes, a lost leg part
/// cripples the character, and losing a vital limb, or every limb it crawls with, kills it through the prop's death
/// request. Every peer runs this on the same limb hits; only the muscle push and the death request are the owner's.
/// <para>
/// Files by concern: GenericDismembering.cs (settings, set-up, the hit's share, respawn), .Severing.cs (severing and
/// the piece's fate), .LimbNode.cs (the mesh tree: building, hiding, baking). Main thread only. Content type.
/// </para>
/// </summary>
[ContentType]
public sealed partial class GenericDismembering : Component, IDismemberment
{
    /// <summary>Seconds a flying piece lasts before it is taken away.</summary>
    public const float PieceLifetime = 10f;

    /// <summary>The factor on the hit's force that throws a flying piece.</summary>
    public const float PieceImpulseFactor = 10f;

    /// <summary>How fast a flying piece may be pushed out of what it overlaps, in metres a second.</summary>
    public const float PieceDepenetrationVelocity = 5f;

    /// <summary>The limb's visible mesh object (its renderer is the limb's mesh in the tree); none for a limb without one.</summary>
    public SceneObject? mesh;

    /// <summary>The limb health at spawn.</summary>
    public float initialHealth = 5f;

    public DAMAGETYPE bodyPart = DAMAGETYPE.ARM;

    /// <summary>Severing this limb kills the character.</summary>
    public bool dieOnDismember = true;

    /// <summary>The limb takes damage but is never severed.</summary>
    public bool cantDie;

    /// <summary>Severing makes a loose piece of the limb's meshes; otherwise they are only hidden.</summary>
    public bool createLimbOnDismember = true;

    /// <summary>Make the piece from the themed template of <see cref="limbGameObjResourceId"/> instead of a plain pooled one.</summary>
    public bool hasCustomLibResource;

    public uint limbGameObjResourceId;

    /// <summary>The character needs this limb to crawl.</summary>
    public bool crawlingLimb = true;

    /// <summary>The character's manager; found in the parents at creation when unset.</summary>
    public DismemberManager? manager;

    /// <summary>The humanoid bone whose ragdoll muscle shows the blood effect.</summary>
    public HumanBodyBones associatedBone;

    /// <summary>Switched off with its child objects' colliders when the limb's mesh is hidden; its body takes the muscle hits.</summary>
    public Collider? colliderToDisableOnDeath;

    /// <summary>The piece's mass; at creation the masses of all limbs below this one are added.</summary>
    public float mass = 2f;

    private float ownMass;
    private bool setUp;

    /// <summary>The percent chance (0 to 100) that a severed piece explodes instead of flying.</summary>
    public int ChanceOfExplodeOnSpawn { get; set; } = 75;

    /// <summary>The current limb health; never below 0 once severed.</summary>
    [ContentIgnore]
    public float health { get; private set; }

    /// <summary>Severed.</summary>
    [ContentIgnore]
    public bool died { get; private set; }

    /// <summary>The mesh tree of this limb and the limbs below it; none without a mesh.</summary>
    [ContentIgnore]
    public LimbNode? meshesTree { get; private set; }

    bool IDismemberment.IsHead => bodyPart == DAMAGETYPE.HEAD;

    Collider? IDismemberment.colliderToDisableOnDeath => colliderToDisableOnDeath;

    /// <summary>The mass authored on this limb alone, before the limbs below it were added.</summary>
    internal float OwnMass => setUp ? ownMass : mass;

    /// <summary>
    /// The limb takes its share of a hit, on every client: its health falls by the amount (a negative amount, which
    /// would heal it, counts as 0); the owner's ragdoll muscle under the severed collider takes a hit; when allowed,
    /// not yet severed, out of health and not <see cref="cantDie"/>, the limb is severed. Answers the amount times
    /// the manager's factor for the body part (the amount unchanged without a manager).
    /// </summary>
    public float Damage_RPC(uint attackerPropId, float damage, Vector3 hitPosition, Vector3 force, Fatality fatality, bool canDismember)
    {
        // The amount comes from the wire; a negative one must not make the limb whole again.
        float amount = damage > 0f ? damage : 0f;
        health -= amount;
        if (died && health < 0f)
        {
            health = 0f;
        }

        if (colliderToDisableOnDeath is { IsDestroyed: false } collider
            && collider.AttachedRigidbody?.GetComponent<MuscleHitReceiver>() is { } receiver
            && manager?.GetPropShell() is { IsHost: true })
        {
            receiver.Hit(amount, force, hitPosition);
        }

        if (canDismember && !died && health <= 0f && !cantDie)
        {
            health = 0f;
            LimbDie(attackerPropId, hitPosition, force, fatality);
        }

        return manager is null ? amount : amount * manager.GetDamageMultiplier(bodyPart);
    }

    /// <summary>Makes the limb whole: full limb health, its mesh shown again (or, when the mesh object has no renderer, its collider), not severed.</summary>
    public void DoRespawn()
    {
        health = initialHealth;
        if (mesh is { IsDestroyed: false } meshObject)
        {
            if (meshObject.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.Enabled = true;
            }
            else if (meshObject.GetComponent<Collider>() is { } collider)
            {
                collider.Enabled = true;
            }
        }

        died = false;
    }

    protected override void Awake()
    {
        health = initialHealth;
        ownMass = mass;
        setUp = true;
        manager ??= GetComponentInParent<DismemberManager>(includeInactive: true);
        if (manager is null)
        {
            Log.Error("You need to add the DismemberManager script to the root object (" + Transform.Root.SceneObject.Name + ").");
        }

        if (mesh is not null)
        {
            meshesTree = LimbNode.Build(this);
            mass = ownMass + MassBelow();
        }
        else if (!cantDie)
        {
            Log.Error("No mesh assigned to bone, but it's set to dismember");
        }
    }

    /// <summary>The authored masses of every other limb below this one.</summary>
    private float MassBelow()
    {
        var below = new List<GenericDismembering>();
        GetComponentsInChildren(below, includeInactive: true);
        float sum = 0f;
        foreach (var limb in below)
        {
            if (!ReferenceEquals(limb, this))
            {
                sum += limb.OwnMass;
            }
        }

        return sum;
    }
}
