namespace Quillfrost.NetObjects;

/// <summary>Hides the head mesh of the local player's own body (the rig's component, found in the body). Main thread only.</summary>
public interface ILocalPlayerHeadMesh
{
    void OnAttachToPlayer(EntityShell shell);
}
