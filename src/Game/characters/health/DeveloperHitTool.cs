using System.Numerics;
using Engine;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// A developer's stand-in for the weapons, placed only in test scenes: each pull of the right hand's trigger casts a
/// ray from the main camera through the pointer (the middle of the view while mouse look holds the pointer) and hands
/// the nearest thing it strikes, past the local player's own body, to the shared hit routine as the local player's
/// body would: a limb hit of <see cref="damage"/> with a push of <see cref="force"/>, sent as the host of the hit.
/// Each hit is logged ("Developer hit N on prop/part for damage"). Content type; main thread only.
/// </summary>
[ContentType]
public sealed class DeveloperHitTool : Component
{
    private const int MaxHits = 16;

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

    protected override void Update()
    {
        if (Input.Rig.RightHand.Trigger.WasPressedThisFrame)
        {
            Fire(Input.CursorCaptured ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : Input.MousePosition);
        }
    }

    /// <summary>One hit through the screen point, in pixels from the top-left corner; answers whether something was struck.</summary>
    public bool Fire(Vector2 screenPoint)
    {
        if (Camera.Main is not { } camera)
        {
            return false;
        }

        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        var body = NetObjManager.GetShell(Facade.myShell)?.playerControlledProp;
        Physics.SyncTransforms();
        int count = Physics.RaycastNonAlloc(origin, direction, hits, range);
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            var collider = hits[i].Collider;
            if (collider is null || (body is not null && collider.GetComponentInParent<PropShell>() == body))
            {
                continue;
            }

            if (best < 0 || hits[i].Distance < hits[best].Distance)
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return false;
        }

        var hit = hits[best];
        var struck = hit.Collider!;
        Utls.DoHit(
            body?.propInfo.propId ?? 0,
            hit.Distance,
            null,
            struck.Transform,
            hit.Point,
            hit.Normal,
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
            false);
        HitCount++;
        Log.Info($"Developer hit {HitCount} on {struck.GetComponentInParent<PropShell>()?.SceneObject.Name ?? struck.SceneObject.Name}/{struck.SceneObject.Name} for {damage}");
        return true;
    }
}
