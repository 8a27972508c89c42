using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

public sealed partial class PropShell
{
    /// <summary>
    /// Seconds after a hand-over to this client in which the previous host's commands and data writes are still taken
    /// as the host's: it sent them before it knew, and the scene server relays them after the new state.
    /// </summary>
    public const float HandOverGraceSeconds = 2f;

    // The avatar that hosted the prop before it was handed here, and the real time of the hand-over.
    private ulong handedOverFrom;
    private float handedOverAt = float.NegativeInfinity;

    /// <summary>The other player whose announcement made this prop, while it counts against that player's live props.</summary>
    internal ulong? AnnouncedBy { get; set; }

    /// <summary>Whether a received push on this prop was held to its range and told about, in this life of the prop.</summary>
    internal bool PushBoundTold { get; set; }

    /// <summary>Whether the prop was handed to this client less than <see cref="HandOverGraceSeconds"/> ago.</summary>
    public bool JustHandedOver => Time.RealtimeSinceStartup - handedOverAt < HandOverGraceSeconds;

    /// <summary>Whether the avatar hosted the prop until it was handed here, less than <see cref="HandOverGraceSeconds"/> ago.</summary>
    public bool JustHandedOverFrom(ulong avatarId) => avatarId != 0 && avatarId == handedOverFrom && JustHandedOver;

    /// <summary>Records a hand-over to this client from the avatar that hosted the prop until now.</summary>
    internal void HandedOverFrom(ulong previousHost)
    {
        handedOverFrom = previousHost;
        handedOverAt = Time.RealtimeSinceStartup;
    }

    /// <summary>This client owns the prop now: host-only parts on.</summary>
    public void StartHosting() => ToggleHostComponent(true);

    /// <summary>Another client owns the prop now: host-only parts off.</summary>
    public void StopHosting() => ToggleHostComponent(false);

    /// <summary>Applies the hosting state's switch again: off for a client, on for the host, nothing otherwise.</summary>
    public void UpdateHostingStatus()
    {
        if (hostingState == HostingState.Client)
        {
            StopHosting();
        }
        else if (hostingState == HostingState.Hosting)
        {
            StartHosting();
        }
    }

    /// <summary>
    /// Sets the hosting state and switches the parts only the owner runs: with full remote puppet simulation the
    /// ragdoll's behaviour, its settings (limp and unmapped on clients), the animator and the inverse-kinematics
    /// parts; always the navigation agent, the motion controller, a dynamic item body (kinematic on clients), the
    /// character controller and the simulation entity's host tag; last it tells the skinned animator.
    /// </summary>
    public void ToggleHostComponent(bool on)
    {
        hostingState = on ? HostingState.Hosting : HostingState.Client;
        TagHostedEntity(on);
        if (Facade.FullRemotePuppetSimulation)
        {
            TogglePuppetParts(on);
        }

        ToggleOwnerParts(on);
        ToggleCharacterController(on);
        skinnedAnimator?.ToggleHost(on);
    }

    /// <summary>
    /// The simulation's host-only systems select entities by the host tag: it follows a hand-over, so a monster whose
    /// host left is taken up by its new host and no client decides for a prop it no longer hosts.
    /// </summary>
    private void TagHostedEntity(bool on)
    {
        if (EntityWorld() is { } manager && manager.Exists(_ucsEntity))
        {
            IPropEntity.Current?.Hosted(manager, _ucsEntity, on);
        }
    }

    /// <summary>The ragdoll's behaviour, its settings, the animator and the inverse-kinematics parts, which a client only mirrors.</summary>
    private void TogglePuppetParts(bool on)
    {
        if (bp is not null)
        {
            bp.Enabled = on;
        }

        SetPuppetFollowing(on);
        if (_anim is not null)
        {
            _anim.Enabled = on;
        }

        if (fullBodySolver is not null)
        {
            fullBodySolver.Enabled = on;
        }

        if (vrBodySolver is not null)
        {
            vrBodySolver.Enabled = on;
        }

        if (hitReaction is not null)
        {
            hitReaction.Enabled = on;
        }

        if (interactionSystem is not null)
        {
            interactionSystem.Enabled = on;
        }
    }

    /// <summary>The owner's ragdoll follows its animation with its own settings; a client's hangs limp and unmapped.</summary>
    private void SetPuppetFollowing(bool on)
    {
        if (ppm is null)
        {
            return;
        }

        if (on)
        {
            RestorePPMSetting();
        }
        else
        {
            ppm.mappingWeight = 0f;
            ppm.pinDistanceFalloff = 0f;
            ppm.muscleSpring = float.MaxValue;
        }
    }

    /// <summary>The navigation agent, the motion controller and a dynamic item body run on the owner only.</summary>
    private void ToggleOwnerParts(bool on)
    {
        if (nmagent is not null)
        {
            nmagent.Enabled = on;
        }

        if (mc is not null)
        {
            mc.Enabled = on;
        }

        // A body that was kinematic from the start stays kinematic on the owner.
        if (itemRB is not null && (!itemIsKinematic || !on))
        {
            itemRB.IsKinematic = !on;
        }
    }

    /// <summary>
    /// The character controller runs on the owner; a spawned prop's spreads its updates over three frames by its
    /// prop id.
    /// </summary>
    private void ToggleCharacterController(bool on)
    {
        if (ac is null)
        {
            return;
        }

        ac.Enabled = on;
        ac.useInternalUpdate = on;
        if (propInfo.isSceneProp == 0)
        {
            ac.useSpreadUpdate = true;
            ac.spreadUpdateGroup = (int)(propInfo.propId % 3);
            ac.spreadUpdateGroupCount = 3;
        }
    }
}
