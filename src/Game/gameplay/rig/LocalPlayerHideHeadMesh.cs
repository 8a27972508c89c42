using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// On a player model: when the model is attached to the local player, the renderer of its head is disabled, so that
/// the first-person view from inside the head sees out; other players' heads stay drawn. The head is also where
/// the camera rig puts the local player's eyes. Main thread.
/// </summary>
[ContentType]
public sealed class LocalPlayerHideHeadMesh : BaseNetComponent, ILocalPlayerHeadMesh
{
    /// <summary>The transform that carries the head's renderer.</summary>
    public Transform? headToHide;

    /// <summary>Called by the player entity when this model is attached to it.</summary>
    public void OnAttachToPlayer(EntityShell playershell)
    {
        ArgumentNullException.ThrowIfNull(playershell);
        if (playershell.EntityId == Facade.myShell && headToHide?.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = false;
        }
    }
}
