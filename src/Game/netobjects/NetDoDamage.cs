using System.Numerics;
using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>Radius damage around a point: a limb hit on every player body within the radius. Main thread only.</summary>
[ContentType]
public sealed class NetDoDamage : BaseNetComponent
{
    public int damageAmount;

    /// <summary>Metres; a body exactly this far away is not hit.</summary>
    public float radius;

    public ImpactEvent? impact;

    /// <summary>The prop id the hits are attributed to.</summary>
    public uint attackerPropID;

    /// <summary>Hits every player body strictly within the radius of the point, in table order.</summary>
    public void DoDamage_NET(Vector3 point)
    {
        foreach (var (_, shell) in NetObjManager.GetShells())
        {
            if (shell.playerControlledProp is { IsDestroyed: false } body && Vector3.Distance(body.Transform.Position, point) < radius)
            {
                DoDamage_NET(body.propInfo.propId);
            }
        }
    }

    /// <summary>
    /// Hits one prop at its fall-back hit transform, downwards, with a force of 1; as host when this client hosts the
    /// component's own prop, on the own prop's team. Nothing for an unregistered target or one without that transform.
    /// </summary>
    public void DoDamage_NET(uint targetPropId)
    {
        if (Utls.GetPropShell(targetPropId) is not { } target || target.fallBackHitTransform is not { } hitTransform)
        {
            return;
        }

        var own = GetPropShell();
        Utls.DoHit(
            attackerPropID,
            0f,
            null,
            hitTransform,
            hitTransform.Position,
            Vector3.UnitY,
            Vector2.Zero,
            null,
            0,
            impact,
            -Vector3.UnitY,
            false,
            damageAmount,
            1f,
            own is { IsHost: true },
            Fatality.None,
            own?.team ?? Teams.TEAM_NONE,
            false);
    }
}
