using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// A developer's stand-in for the weapons, placed only in test scenes: each pull of the right hand's trigger casts a
/// ray from the main camera through the pointer (the middle of the view while mouse look holds the pointer) and hands
/// the nearest thing it strikes, past the local player's own body, to the shared hit routine as the local player's
/// body would: a limb hit of <see cref="damage"/> with a push of <see cref="force"/>, sent as the host of the hit.
/// A hit on a part the prop tags (<see cref="HitTags"/>, a boss's eye) carries the tag. Each hit is logged
/// ("Developer hit N on prop/part for damage", with " tagged TAG" for a tagged one). Content type; main thread only.
/// </summary>
[ContentType]
public sealed class DeveloperHitTool : Component
{
    private const int MaxHits = 16;

    private static readonly List<Collider> PartScratch = [];

    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];

    public int damage { get; set; } = 25;

    public float force { get; set; } = 5f;

    /// <summary>How far the ray reaches, in metres.</summary>
    public float range { get; set; } = 100f;

    /// <summary>The impact kind the hits carry; may be none.</summary>
    public ImpactEvent? impact { get; set; }

    /// <summary>Hits handed to the hit routine so far.</summary>
    [ContentIgnore]
    public int HitCount { get; private set; }

    /// <summary>
    /// Whether a pull of the right trigger fires the tool; a held gun switches it off and fires through
    /// <see cref="Fire"/> itself, so one pull is one hit.
    /// </summary>
    [ContentIgnore]
    public bool FiresOnTrigger { get; set; } = true;

    protected override void Update()
    {
        if (FiresOnTrigger && Input.Rig.RightHand.Trigger.WasPressedThisFrame)
        {
            Fire(Input.CursorCaptured ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : Input.MousePosition);
        }
    }

    /// <summary>One hit through the screen point, in pixels from the top-left corner; answers whether something was struck.</summary>
    public bool Fire(Vector2 screenPoint)
    {
        if (Shoot(screenPoint, damage, force, range, impact, hits) is not { } struck)
        {
            return false;
        }

        Count(struck, damage);
        return true;
    }

    /// <summary>
    /// One hit of the local player through the screen point, from the main camera: the nearest collider the ray
    /// strikes within <paramref name="range"/>, past the player's own body, goes to the shared hit routine as a limb hit
    /// of <paramref name="damage"/> with a push of <paramref name="force"/> and the weakness tag its prop gives it.
    /// Answers what was struck (and how far), or none. <paramref name="scratch"/> holds the ray's hits. Main thread.
    /// </summary>
    public static (Collider Collider, PropShell? Prop, DRCTAG Tag)? Shoot(Vector2 screenPoint, int damage, float force, float range, ImpactEvent? impact, RaycastHit[] scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        var body = NetObjManager.GetShell(Facade.myShell)?.playerControlledProp;
        Physics.SyncTransforms();
        int count = Physics.RaycastNonAlloc(origin, direction, scratch, range);
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            var collider = scratch[i].Collider;
            if (collider is null || (body is not null && collider.GetComponentInParent<PropShell>() == body))
            {
                continue;
            }

            if (best < 0 || scratch[i].Distance < scratch[best].Distance)
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var hit = scratch[best];
        return (hit.Collider!, hit.Collider!.GetComponentInParent<PropShell>(), Strike(hit.Collider!, hit.Point, hit.Normal, hit.Distance, direction, body, damage, force, impact));
    }

    /// <summary>
    /// One hit on the named part of a prop (the first collider below it, switched on, whose object has that name),
    /// aimed from the main camera at the part: where the aim's ray meets the part, else the part's middle (a part
    /// behind another is struck all the same). A scripted stand-in for aiming by hand; answers what it struck, or
    /// none when the prop has no such part (a severed limb's collider is switched off) or there is no camera.
    /// </summary>
    public Collider? FireAt(PropShell prop, string part)
    {
        ArgumentNullException.ThrowIfNull(prop);
        ArgumentNullException.ThrowIfNull(part);
        if (Camera.Main is not { } camera || FindPart(prop, part) is not { } target)
        {
            return null;
        }

        Physics.SyncTransforms();
        var origin = camera.Transform.Position;
        var centre = target.Bounds.Center;
        var toward = centre - origin;
        float reach = toward.Length();
        var direction = reach > 1e-4f ? toward / reach : camera.Transform.Forward;
        var point = centre;
        var normal = -direction;
        int count = Physics.RaycastNonAlloc(origin, direction, hits, reach + 1f);
        for (int i = 0; i < count; i++)
        {
            if (hits[i].Collider == target)
            {
                (point, normal, reach) = (hits[i].Point, hits[i].Normal, hits[i].Distance);
                break;
            }
        }

        var tag = Strike(target, point, normal, reach, direction, NetObjManager.GetShell(Facade.myShell)?.playerControlledProp, damage, force, impact);
        Count((target, target.GetComponentInParent<PropShell>(), tag), damage);
        return target;
    }

    /// <summary>The first collider below the prop, switched on and in an active object, whose object has the name.</summary>
    private static Collider? FindPart(PropShell prop, string part)
    {
        prop.GetComponentsInChildren(PartScratch);
        Collider? found = null;
        foreach (var collider in PartScratch)
        {
            if (collider.IsActiveAndEnabled && string.Equals(collider.SceneObject.Name, part, StringComparison.Ordinal))
            {
                found = collider;
                break;
            }
        }

        PartScratch.Clear();
        return found;
    }

    /// <summary>
    /// Hands the hit to the shared hit routine as the local player's body would, with the weakness tag the struck
    /// prop gives the part (<see cref="HitTags"/>); answers the tag.
    /// </summary>
    private static DRCTAG Strike(Collider struck, Vector3 point, Vector3 normal, float distance, Vector3 direction, PropShell? body, int damage, float force, ImpactEvent? impact)
    {
        var prop = struck.GetComponentInParent<PropShell>();
        var tag = prop?.GetComponent<HitTags>()?.TagOf(struck.SceneObject.Name) ?? DRCTAG.DRCTAG_DEFAULT;
        Utls.DoHit(
            body?.propInfo.propId ?? 0,
            distance,
            null,
            struck.Transform,
            point,
            normal,
            Vector2.Zero,
            struck,
            0,
            impact,
            direction,
            true,
            damage,
            force,
            true,
            Fatality.None,
            body?.team ?? Teams.TEAM_NONE,
            false,
            tag);
        return tag;
    }

    /// <summary>Counts and logs one of the tool's hits.</summary>
    private void Count((Collider Collider, PropShell? Prop, DRCTAG Tag) struck, int amount)
    {
        HitCount++;
        string tagged = struck.Tag == DRCTAG.DRCTAG_DEFAULT ? "" : $" tagged {struck.Tag}";
        Log.Info($"Developer hit {HitCount} on {struck.Prop?.SceneObject.Name ?? struck.Collider.SceneObject.Name}/{struck.Collider.SceneObject.Name} for {amount}{tagged}");
    }
}
