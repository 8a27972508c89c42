using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// Marks an object that is part of a loaded scene as a networked prop: at creation it queues its registration with
/// the scene server under its persistent GUID (the same in every client's copy of the scene), with the pose of its
/// ragdoll's target root or of itself; the server's answer makes it a prop. With <see cref="dontUpdatePosition"/>
/// its owner never sends its pose. Main thread only.
/// </summary>
[ContentType]
public sealed class PreplaceNetProp : BaseNetComponent
{
    /// <summary>The prop type asked for.</summary>
    public PROP_TYPE propType = PROP_TYPE.PROP_STATIC_OBJ;

    public bool dontUpdatePosition;

    private PersistentId? identifier;

    /// <summary>The identifier's GUID as text (36 characters, lower-case hexadecimal); empty without one.</summary>
    public string guid => identifier?.Text ?? string.Empty;

    /// <summary>The prop's second spawn notification: the halt reason that stops its poses, when asked for.</summary>
    public void OnSpawn_2()
    {
        if (dontUpdatePosition && GetPropShell() is { } prop)
        {
            prop.haltUpdateToRemote = Utls.SetFlag(prop.haltUpdateToRemote, (int)PropShell.HaltRemoteUpdateReason.PreplaceNetProp);
        }
    }

    protected override void Awake()
    {
        identifier = SceneObject.GetComponent<PersistentId>();
        if (identifier is null)
        {
            Log.Error($"PreplaceNetProp on {SceneObject.Name} has no persistent id; it is not registered");
            return;
        }

        if (RunTimeView.RunTime is not { } runTime)
        {
            return;
        }

        var source = SceneObject.GetComponentInChildren<RagdollPuppet>()?.TargetRoot ?? Transform;
        var request = new SpawnSceneProp
        {
            propType = (short)propType,
            GUID = identifier.Text,
            Pos = Utls.VectorToEPos(source.Position),
            Rot = Utls.QuaternionToEQ(source.Rotation),
            server_assign_updater = 1,
            sceneToken = runTime.currentSceneToken,
        };
        runTime.QueueRegisterReplacedProp(request, identifier);
    }
}
