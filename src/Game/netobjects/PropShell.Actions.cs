using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>The size of the death command's payload: reason, force, hit position, attacker.</summary>
    public const int DeathPayloadSize = 29;

    /// <summary>A fall deeper than this (a distance below it) kills a prop with health.</summary>
    public const float FallDeathDistance = -10f;

    /// <summary>The damage of <see cref="DebugDoDamage"/>.</summary>
    public const int DebugDamage = 30;

    /// <summary>
    /// The owner's kill request: queues command 18 with reason 0 (zero health), the force at offset 1, the hit
    /// position at 13 and the attacker at 25. Nothing unless the prop is hosted and has a health component that has
    /// not died.
    /// </summary>
    public void DoDeath(uint attackerPropId, Vector3 hitPosition, Vector3 force)
    {
        if (!IsHost || healthM is null || healthM.Died)
        {
            return;
        }

        byte[]? buffer = smallbuffer;
        int offset = BaseProtoObject.encodeUI8(ref buffer, 0, 0);
        offset += BaseProtoObject.encodeVector3(ref buffer, offset, force);
        offset += BaseProtoObject.encodeVector3(ref buffer, offset, hitPosition);
        offset += BaseProtoObject.encodeUI32(ref buffer, offset, attackerPropId);
        smallbuffer = buffer;

        var command = new PropCommand
        {
            command = (ushort)PROP_COMMAND.PROP_DODIE,
            issuedTime = Time.RealtimeSinceStartup,
        };
        command.meta.AddRange(smallbuffer, offset);
        NetObjManager.QueuePropCommand(propInfo.propId, 0, command);
    }

    /// <summary>The owner's size change: queues command 32 with the scale, addressed to the prop object, kept in history.</summary>
    public void SetPropScale_NET(float scale)
    {
        if (!IsHost)
        {
            return;
        }

        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_SET_SCALE;
        command.subTransformName = SceneObject.Name;
        command.remoteOnly = 0;
        command.issuedTime = Time.RealtimeSinceStartup;
        command.saveHistory = 1;
        byte[]? buffer = smallbuffer;
        int written = BaseProtoObject.encodeSingle(ref buffer, 0, scale);
        smallbuffer = buffer;
        command.meta.AddRange(smallbuffer, written);
        NetObjManager.QueuePropCommand(propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every client: the root takes the uniform scale; an item mounted on the prop keeps its size; the body solver's
    /// stride follows the scale. A zero or non-finite scale (it comes from the wire) is refused with a warning:
    /// it would collapse the prop and blow its mounted items up to infinity.
    /// </summary>
    public void SetPropScale_RPC(float scale)
    {
        if (scale == 0f || !float.IsFinite(scale))
        {
            Log.Warning($"SetPropScale_RPC: scale {scale} refused, prop {propInfo.propId}");
            return;
        }

        RootTransform.LocalScale = new Vector3(scale);
        if (_MountPoints is not null)
        {
            foreach (var point in _MountPoints.items)
            {
                if (point.childMountPoints.Count > 0 && point.childMountPoints[0].owner is { IsDestroyed: false } mounted)
                {
                    mounted.Transform.LocalScale /= scale;
                }
            }
        }

        if (vrBodySolver is not null)
        {
            vrBodySolver.locomotionFootDistance = scale * 0.25f;
        }
    }

    /// <summary>The fall detection's report: a drop of more than 10 units asks the health component for the prop's death.</summary>
    public void UpdateFallDistance(float fallDistance)
    {
        if (fallDistance < FallDeathDistance && healthM is not null)
        {
            healthM.DoDeath_NET();
        }
    }

    /// <summary>
    /// Debug: a hit of 30 on the child named by <see cref="transformToHit"/> (else the prop itself), as the local
    /// player's body, through the shared hit routine as its host would send it; a low-detail prop switches to its
    /// detailed object first. Nothing once the prop's health component has died.
    /// </summary>
    public void DebugDoDamage()
    {
        if (healthM is { Died: true })
        {
            return;
        }

        var target = FindChildTransform(transformToHit) ?? Transform;
        ds?.SwitchToDetailed_NET();
        Utls.DoHit(
            LocalPlayerBodyId(),
            RandomKeeper.globalRandom.NextFloat() * 10f,
            null,
            target,
            target.Position,
            Vector3.UnitY,
            Vector2.Zero,
            null,
            0,
            debugHitImpactEvent,
            -Vector3.UnitY,
            true,
            DebugDamage,
            0f,
            true,
            Fatality.None,
            Teams.TEAM_NONE,
            false);
    }

    /// <summary>Debug: a limb hit with the weakness tag on the named child of this prop, as the local player's body.</summary>
    public void DebugDoDamage_TAG(DRCTAG tag, string childName, int damage) =>
        Utls.DebugDoHit(LocalPlayerBodyId(), propInfo.propId, 10f, tag, childName, Vector3.Zero, Vector3.One, Vector3.One, damage);

    /// <summary>Debug: a dead prop with health is resurrected.</summary>
    public void DebugDoHeal()
    {
        if (healthM is { Died: true })
        {
            healthM.Resurrect();
        }
    }

    /// <summary>The prop id of the local player's body, or 0 when it has none.</summary>
    private static uint LocalPlayerBodyId() => NetObjManager.GetShell(Facade.myShell)?.playerControlledProp?.propInfo.propId ?? 0;
}
