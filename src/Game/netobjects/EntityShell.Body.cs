using System.Globalization;
using Engine.Characters;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class EntityShell
{
    /// <summary>Seconds a body's ragdoll stays kinematic after the scene starts.</summary>
    public const float PuppetKinematicSecondsAtStart = 2f;

    /// <summary>
    /// Makes the prop this player's body: its model entry and survive-scene flag, its animator, solver and puppet,
    /// its entity id, the local player's head mesh hidden, a remote body's puppet limp and unmapped, the local body's
    /// prop markers and placement, the name label, and the prop's synchronised transforms.
    /// </summary>
    public void AttachPropPlayer(PropShell prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        playerModelDefine = AssetTheme.FindPlayerModelAsset(prop.resourceId);
        prop.dontDestoryOnLoad = playerModelDefine?.dontdestoryonload ?? true;
        prop.SceneObject.DontDestroyOnLoad();
        playerControlledProp = prop;
        _anim = prop.GetComponentInChildren<Animator>();
        vrBodySolver = prop.GetComponentInChildren<VRBodySolver>();
        ppm = prop.GetComponentInChildren<RagdollPuppet>();
        prop.entityID = EntityId;
        prop.entityShellString = ghost.state.eid.ToString(CultureInfo.InvariantCulture);
        prop.GetComponentInChildren<ILocalPlayerHeadMesh>()?.OnAttachToPlayer(this);

        bool remote = !NetObjManager.IsLocalAvatar(ghost.state.avatarID);
        if (remote)
        {
            if (ppm is not null)
            {
                ppm.mappingWeight = 0f;
                ppm.mode = RagdollMode.Active;
            }

            Log.Info("remote AttachPropPlayer " + prop.propState.updater_avatarID.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Info("local AttachPropPlayer " + prop.propState.updater_avatarID.ToString(CultureInfo.InvariantCulture));
            if (RunTimeView.RunTime?.GetCamera() is { } camera && camera.SceneObject.GetComponent<ICameraOutOfBound>() is Component outOfBound)
            {
                outOfBound.Enabled = true;
            }

            markers.Clear();
            prop.GetComponentsInChildren(markers);
            foreach (var marker in markers)
            {
                marker.Spawn(Facade.myShell);
            }

            markers.Clear();
            RunTimeView.RunTime?.UpdateLocalPlayerPosition();
        }

        if (headAttachPoint is { tran: { } head })
        {
            playerNameLabel = head.GetComponentInChildren<IPlayerInfoLabel>();
            if (playerNameLabel is Component label)
            {
                if (remote)
                {
                    playerNameLabel.ShowName(ghost.state.avatarName);
                }
                else
                {
                    label.SceneObject.SetActive(false);
                }
            }
        }

        prop.RefreshPoseUpdater((PROP_TYPE)prop.propInfo.propType);
    }

    /// <summary>
    /// Releases the body and answers it: none without a body, or when a prop id is given that is not the body's. The
    /// solver's targets are cleared and the puppet goes active; the solver itself is kept.
    /// </summary>
    public PropShell? DetachPropPlayer(uint? propId = null)
    {
        if (playerControlledProp is not { } body)
        {
            return null;
        }

        if (propId is { } id && id != body.propInfo.propId)
        {
            return null;
        }

        if (vrBodySolver is not null)
        {
            vrBodySolver.headTarget = null;
            vrBodySolver.rightArmTarget = null;
            vrBodySolver.leftArmTarget = null;
        }

        if (ppm is not null)
        {
            ppm.mode = RagdollMode.Active;
        }

        _anim = null;
        ppm = null;
        playerModelDefine = null;
        playerControlledProp = null;
        return body;
    }

    /// <summary>
    /// At the start of each game: the local player's body solver takes the rig's attach points as its targets; any
    /// other shell marks its body's equipment state to be sent with the next flush where this client hosts it.
    /// </summary>
    public void InitPerGame()
    {
        if (NetObjManager.GetShell(Facade.myShell) == this)
        {
            if (vrBodySolver is not null)
            {
                if (headAttachPoint is { tran: { } head })
                {
                    vrBodySolver.headTarget = head;
                }

                if (rightHandAttachPoint is not null)
                {
                    vrBodySolver.rightArmTarget = rightHandAttachPoint;
                }

                if (leftHandAttachPoint is not null)
                {
                    vrBodySolver.leftArmTarget = leftHandAttachPoint;
                }
            }

            return;
        }

        if (playerControlledProp?.avatarPropStateHander is { } state)
        {
            state.isNetDirty = true;
        }
    }

    /// <summary>
    /// The local body's scale for a headset height in metres: (height / model height − 1) × (1 − the model's world
    /// ratio) + 1, the model height measured from the body's skinned meshes over the play area's vertical scale, plus
    /// the eye offset. 1 without a model entry, a body or a measurable height.
    /// </summary>
    public float SetScale(float height)
    {
        if (playerModelDefine is not { } model || playerControlledProp is not { } body)
        {
            return 1f;
        }

        var box = new Bounds(body.WorldPos, System.Numerics.Vector3.Zero);
        foreach (var mesh in body.skinnmeshes)
        {
            box.Encapsulate(mesh.bounds);
        }

        float boxHeight = box.Size.Y;
        Log.Info("Detected model height " + boxHeight.ToString(CultureInfo.InvariantCulture));
        float areaScale = RunTimeView.RunTime?.playAreaProxy?.LossyScale.Y ?? 1f;
        if (areaScale == 0f)
        {
            areaScale = 1f;
        }

        float modelHeight = (boxHeight / areaScale) + model.modelEyeOffset;
        if (modelHeight <= 0f)
        {
            return 1f;
        }

        return ((height / modelHeight) - 1f) * (1f - model.modelAndWorldScaleRatio) + 1f;
    }

    /// <summary>A puppet that is still there goes active.</summary>
    public void SetPPMToActive()
    {
        if (ppm is not null)
        {
            ppm.mode = RagdollMode.Active;
        }
    }

    private readonly List<PropMarker> markers = [];

    /// <summary>"SceneStart": the body's puppet holds still for two seconds, except on a moving play area.</summary>
    private void OnSceneStart(Message message)
    {
        if (ppm is null)
        {
            return;
        }

        ppm.mode = RagdollMode.Kinematic;
        if (RunTimeView.RunTime?.currentPlayAreaSpawn is not { isMovingPlayArea: true })
        {
            Routines.CallDelayed(PuppetKinematicSecondsAtStart, SetPPMToActive, this);
        }
    }
}
