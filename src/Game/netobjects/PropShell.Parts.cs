using System.Numerics;
using Engine.Characters;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>How long <see cref="TempDisableAllCollider"/> keeps the colliders off, seconds.</summary>
    public const float ColliderDisableSeconds = 0.5f;

    private bool[]? colliderEnabledRecord;

    public bool ColliderTempDisabled => colliderInDisableState;

    /// <summary>The ragdoll's four settings as authored, back again.</summary>
    public void RestorePPMSetting()
    {
        if (ppm is null)
        {
            return;
        }

        ppm.mappingWeight = savedMappingWeight;
        ppm.pinDistanceFalloff = savedPinDistanceFalloff;
        ppm.muscleSpring = savedMuscleSpring;
        ppm.muscleDamper = savedMuscleDamper;
    }

    /// <summary>Sets the mapping weight of every arm and hand muscle of the ragdoll.</summary>
    public void SetPPMArmMapWeight(float weight)
    {
        if (ppm is null)
        {
            return;
        }

        foreach (var muscle in ppm.muscles)
        {
            if (muscle.group is MuscleGroup.Arm or MuscleGroup.Hand)
            {
                muscle.mappingWeight = weight;
            }
        }
    }

    /// <summary>A head muscle more than half a unit from its target teleports the ragdoll back onto the prop.</summary>
    public void VerifyRagdollNotStuck()
    {
        if (ppm is null)
        {
            return;
        }

        foreach (var muscle in ppm.muscles)
        {
            if (muscle.group == MuscleGroup.Head && muscle.transform is { IsDestroyed: false } body
                && muscle.target is { IsDestroyed: false } target
                && Vector3.Distance(body.Position, target.Position) > 0.5f)
            {
                ppm.Teleport(WorldPos, WorldRot, true);
                return;
            }
        }
    }

    /// <summary>Shows or hides the skinned meshes; nothing when already in that state or without skinned meshes.</summary>
    public void ToggleVisual(bool hide)
    {
        if (isVisualHidden == hide || skinnmeshes.Count == 0)
        {
            return;
        }

        isVisualHidden = hide;
        foreach (var mesh in skinnmeshes)
        {
            mesh.Enabled = !hide;
        }
    }

    /// <summary>Switches the authored colliders off for half a second, then back to how each was; nothing while already off.</summary>
    public void TempDisableAllCollider()
    {
        if (colliderInDisableState)
        {
            return;
        }

        colliderEnabledRecord ??= new bool[allColliders.Count];
        for (int i = 0; i < allColliders.Count && i < colliderEnabledRecord.Length; i++)
        {
            if (allColliders[i] is { IsDestroyed: false } collider)
            {
                colliderEnabledRecord[i] = collider.Enabled;
                collider.Enabled = false;
            }
        }

        colliderInDisableState = true;
        Routines.CallDelayed(ColliderDisableSeconds, ResetCollider, this);
    }

    /// <summary>A different victim is remembered, with no weakness hit on it yet.</summary>
    public void SetLastAttacked_RPC(uint victimPropId)
    {
        if (victimPropId != lastVictim)
        {
            lastVictim = victimPropId;
            lastAttackedWeaknessIndex = -1;
        }
    }

    public void SetLastAttackedWeakness_RPC(uint victimPropId, int weaknessIndex)
    {
        lastVictim = victimPropId;
        lastAttackedWeaknessIndex = weaknessIndex;
    }

    /// <summary>Does nothing.</summary>
    public void DisconnectAll_RPC(bool stillOwns)
    {
    }

    /// <summary>Changes nothing and answers false.</summary>
    public bool LoadIntoFirstMatchingReceiver_NET(uint parentWeaponPropId) => false;

    /// <summary>Changes nothing and answers false.</summary>
    public bool LoadIntoFirstMatchingReceiver_RPC(uint parentWeaponPropId) => false;

    /// <summary>Tells the other clients a bolt is being worked (command 7, remote-only, the lerp value); they do nothing with it.</summary>
    public void BoltLerpStart(float lerpValue)
    {
        var command = new PropCommand
        {
            command = (ushort)PROP_COMMAND.PROP_BOLT_MANIP_START,
            remoteOnly = 1,
            issuedTime = Time.RealtimeSinceStartup,
        };
        byte[]? buffer = smallbuffer;
        int written = BaseProtoObject.encodeSingle(ref buffer, 0, lerpValue);
        smallbuffer = buffer;
        command.meta.AddRange(smallbuffer, written);
        NetObjManager.QueuePropCommand(propInfo.propId, 0, command);
    }

    /// <summary>Command 8, remote-only, empty.</summary>
    public void BoltLerpStop()
    {
        var command = new PropCommand
        {
            command = (ushort)PROP_COMMAND.PROP_BOLT_MANIP_END,
            remoteOnly = 1,
            issuedTime = Time.RealtimeSinceStartup,
        };
        NetObjManager.QueuePropCommand(propInfo.propId, 0, command);
    }

    /// <summary>A routine that clears the teleport mark one frame after it is started.</summary>
    public IEnumerator<Wait> RemoteClientMakeSureTeleportingForThisFrame()
    {
        yield return Wait.NextFrame;
        isTeleporting = false;
    }

    private void ResetCollider()
    {
        if (colliderEnabledRecord is not null)
        {
            for (int i = 0; i < allColliders.Count && i < colliderEnabledRecord.Length; i++)
            {
                if (allColliders[i] is { IsDestroyed: false } collider)
                {
                    collider.Enabled = colliderEnabledRecord[i];
                }
            }
        }

        colliderInDisableState = false;
    }
}
