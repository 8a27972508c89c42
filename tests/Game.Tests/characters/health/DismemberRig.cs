using System.Numerics;
using Engine.Characters;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// Characters with severable limbs on the health rig: a monster prop whose root holds the dismember manager and the
/// health component, with limbs built as child objects (each with a capsule "…_Mesh" child and a box collider that
/// goes with it), configured before anything wakes. Also a capsule-figure monster with its limbs made by
/// <see cref="CapsuleFigureLimbs"/>.
/// </summary>
internal static class DismemberRig
{
    /// <summary>The damage factors the rig's managers use, one per body part, so a test can tell which applied.</summary>
    public static readonly (DAMAGETYPE Part, float Factor)[] Factors =
    [
        (DAMAGETYPE.LEG, 2f), (DAMAGETYPE.ARM, 1.5f), (DAMAGETYPE.HAND, 3f), (DAMAGETYPE.FOOT, 3f),
        (DAMAGETYPE.THIGH, 5f), (DAMAGETYPE.BODY, 6f), (DAMAGETYPE.HEAD, 4f), (DAMAGETYPE.CRITICAL, 4f),
    ];

    /// <summary>A hosted monster prop of the health with limbs made by <paramref name="limbs"/> below its root.</summary>
    public static PropShell Monster(
        uint propId,
        int health,
        Action<SceneObject> limbs,
        Action<DismemberManager>? manager = null,
        Action<SceneObject>? more = null,
        HostingState hosting = HostingState.Hosting)
    {
        return HealthRig.Prop(propId, health, PROP_TYPE.PROP_NPC, hosting, build: o =>
        {
            limbs(o);
            more?.Invoke(o);
            var m = o.AddComponent<DismemberManager>();
            m.dmgLowerLeg = 2f;
            m.dmgArms = 1.5f;
            m.dmgFootHand = 3f;
            m.dmgUpperLeg = 5f;
            m.dmgBody = 6f;
            m.dmgHead = 4f;
            manager?.Invoke(m);
        });
    }

    /// <summary>
    /// A limb object below the parent: limb health 5, mass 2, its pieces fly, neither vital nor needed to crawl unless
    /// configured so.
    /// </summary>
    public static GenericDismembering Limb(SceneObject parent, string name, DAMAGETYPE part, Action<GenericDismembering>? configure = null)
    {
        // Side by side, so that a piece does not start inside another limb's collider.
        var limb = NetObjHost.Child(parent, name);
        limb.Transform.LocalPosition = new Vector3(parent.Transform.ChildCount, 1, 0);
        var mesh = NetObjHost.Child(limb, name + "_Mesh");
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Capsule;
        renderer.Color = new Color(0.8f, 0.1f, 0.1f);
        mesh.Transform.LocalScale = new Vector3(0.1f, 0.2f, 0.1f);
        var dismembering = limb.AddComponent<GenericDismembering>();
        dismembering.mesh = mesh;
        dismembering.bodyPart = part;
        dismembering.colliderToDisableOnDeath = limb.AddComponent<BoxCollider>();
        dismembering.dieOnDismember = false;
        dismembering.crawlingLimb = false;
        dismembering.ChanceOfExplodeOnSpawn = 0;
        configure?.Invoke(dismembering);
        return dismembering;
    }

    /// <summary>A hosted capsule-figure monster of the health, its limbs made by <see cref="CapsuleFigureLimbs"/>.</summary>
    public static PropShell Figure(uint propId, int health, Action<SceneObject>? more = null) =>
        HealthRig.Prop(propId, health, PROP_TYPE.PROP_NPC, build: o =>
        {
            o.AddComponent<CapsuleFigure>();
            o.AddComponent<CapsuleFigureLimbs>();
            more?.Invoke(o);
            o.AddComponent<DismemberManager>();
        });

    /// <summary>The prop's limb of that name.</summary>
    public static GenericDismembering LimbOf(PropShell prop, string name)
    {
        var limbs = new List<GenericDismembering>();
        prop.SceneObject.GetComponentsInChildren(limbs, includeInactive: true);
        return limbs.Single(l => l.SceneObject.Name == name);
    }

    public static DismemberManager Manager(PropShell prop) => prop.SceneObject.GetComponent<DismemberManager>()!;

    /// <summary>A limb hit on the named limb of the prop, received through the command table as another client's would be.</summary>
    public static void Hit(PropShell prop, string limb, int damage, Fatality fatality = Fatality.None, float force = 1f)
    {
        var hit = new PropLimbHitData
        {
            attackerPropID = 0,
            damage = damage,
            transformNameHash = TextHash.Compute(limb),
            canDismember = 1,
            shotForce = force,
            Fatality = (byte)fatality,
        };
        hit.hitDir = Utls.VectorToEPos(Vector3.UnitX);
        hit.hitPos = Utls.VectorToEPos(new Vector3(0, 1, 0));
        HealthRig.Receive(prop, PROP_COMMAND.PROP_LIMB_HIT, HealthRig.Encode(hit));
    }

    /// <summary>The damage of every hit the prop's health component takes, in order.</summary>
    public static List<int> Damage(PropShell prop)
    {
        var damage = new List<int>();
        HealthRig.Health(prop).TookDamageEvent_RPC.AddListener((_, d) => damage.Add(d));
        return damage;
    }
}
