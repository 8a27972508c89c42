using Engine.Characters;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>
    /// Resets the prop for its next life, at registration and before a swap: the playback state, identity, ownership
    /// and hosting state, the queued hits; halt reason <see cref="HaltRemoteUpdateReason.WaitingTeleport"/> is set; every data block
    /// is emptied (its values stay for the next life to read until written). The team, the state block list, the
    /// data block ids and the registered transforms stay.
    /// </summary>
    public override void CleanUp()
    {
        base.CleanUp();
        CountAsFullDetail = false;
        dontDestoryOnLoad = false;
        haltUpdateToRemote = Utls.SetFlag(haltUpdateToRemote, (int)HaltRemoteUpdateReason.WaitingTeleport);
        hostingState = HostingState.Unknown;
        handedOverFrom = 0;
        handedOverAt = float.NegativeInfinity;
        outOfRangeLogged = false;
        PushBoundTold = false;
        propState.Clear();
        avatarPropStateHander?.Clear();
        propInfo.Clear();
        resourceId = 0;
        queuedRayTraceData.Clear();
        queuedDoHitDataOnly.Clear();
        isMoveableStatic?.CleanUp();
        foreach (var block in netDataList)
        {
            block.Clear();
        }
    }

    /// <summary>
    /// A detail switch, called on the old prop: the new prop carries on with this one's identity, ownership and
    /// state, one detail switch later (so samples sent before the switch are dropped), and this one's health and own
    /// data block.
    /// </summary>
    public void SwitchWith(PropShell newProp)
    {
        ArgumentNullException.ThrowIfNull(newProp);
        newProp.resourceId = resourceId;
        newProp.propInfo.Copy(propInfo);
        newProp.propState.Copy(propState);
        if (newProp.avatarPropStateHander is not null && avatarPropStateHander is not null)
        {
            newProp.avatarPropStateHander.Copy(avatarPropStateHander);
        }

        newProp.propAnim.Copy(propAnim);
        newProp.detailSwitchCount = detailSwitchCount + 1;
        newProp.hostingState = hostingState;
        newProp.dontDestoryOnLoad = dontDestoryOnLoad;
        newProp.pendingDelete = pendingDelete;
        newProp.PreToggleHostInit((PROP_TYPE)propInfo.propType);
        if (healthM is not null && newProp.healthM is not null)
        {
            healthM.SwitchWith(newProp);
        }

        if (propShellNetDataId != InvalidDataID && newProp.propShellNetDataId != InvalidDataID)
        {
            newProp.netDataList[newProp.propShellNetDataId].Copy(netDataList[propShellNetDataId]);
        }
    }

    /// <summary>A pooled object goes back to its pool; any other is destroyed, after a static prop lets go of its children.</summary>
    public void Recycle()
    {
        if (IsFromPool)
        {
            ObjectPoolManager.Despawn(SceneObject);
            return;
        }

        isMoveableStatic?.DetachChildren();
        Destroy(SceneObject);
    }

    /// <summary>Recycles the prop once its received poses have played out; a check already running is not started twice.</summary>
    public void RecycleAfterInterpolation()
    {
        recyclingCheck = Routines.RunSingleton(RecycleAfterInterpolationCheck(), recyclingCheck, SingletonMode.Abort, this);
    }

    /// <summary>The simulation entity loses its place in the spatial hash and its pose when the prop dies.</summary>
    public void OnKilled()
    {
        if (EntityWorld() is { } manager && manager.Exists(_ucsEntity))
        {
            IPropEntity.Current?.Killed(manager, _ucsEntity);
        }
    }

    /// <summary>
    /// The simulation entity gets back what a death took (its pose, a monster's place in the spatial hash) when the
    /// prop lives again: a player's body that revives, a prop spawned again.
    /// </summary>
    public void OnRevived()
    {
        if (EntityWorld() is { } manager && manager.Exists(_ucsEntity))
        {
            IPropEntity.Current?.Revived(manager, _ucsEntity, (PROP_TYPE)propInfo.propType, WorldPos, WorldRot);
        }
    }

    protected override void OnDisable()
    {
        if (isQuitting)
        {
            return;
        }

        if (nmagent is { isOnOffMeshLink: true })
        {
            nmagent.CompleteOffMeshLink();
        }

        if (EntityWorld() is { } manager)
        {
            ReleaseEntity(manager);
        }

        if (ppm is not null)
        {
            RestorePPMSetting();
            RagdollSettings.Current?.Unregister(ppm);
            IPuppetPhysicsStepper.Current?.Unregister(ppm);
        }
    }

    protected override void OnDestroy()
    {
        if (ppm is not null)
        {
            ppm.OnRead -= BeforeMuscleReadAnimationPose;
        }
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    private IEnumerator<Wait> RecycleAfterInterpolationCheck()
    {
        while (true)
        {
            if (FinishedInterpolating())
            {
                Recycle();
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }
}
