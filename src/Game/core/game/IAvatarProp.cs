using System.Numerics;

namespace Quillfrost.Core;

/// <summary>
/// A player's avatar (body) prop as the game core uses it: its health, its pose, its replicated equipment and task
/// state, and its removal. The registry's prop shell implements it. Main thread only.
/// </summary>
public interface IAvatarProp : INetProp
{
    /// <summary>Whether the prop has a health component.</summary>
    bool HasHealth { get; }

    /// <summary>Whether its health component counts it as dead.</summary>
    bool Died { get; }

    /// <summary>Its full health.</summary>
    float OriginalGenericHealth { get; }

    /// <summary>The prop still stands where it was spawned and must be teleported to its spot.</summary>
    bool PendingNewSpawnTeleport { get; set; }

    /// <summary>The prop's world position.</summary>
    Vector3 WorldPos { get; }

    /// <summary>Queues the replicated heal of this prop by the healer prop.</summary>
    void Heal_NET(uint healerPropId, float amount);

    /// <summary>On the prop's host, queues its replicated resurrection.</summary>
    void Resurrect();

    /// <summary>Moves the prop by a position and rotation change.</summary>
    void Move(Vector3 deltaPosition, Quaternion deltaRotation, bool checkNearNavMesh, bool isTeleport);

    /// <summary>On the prop's host, asks the scene server to remove it.</summary>
    void RemoveNetworkProp();

    /// <summary>Whether the replicated equipment list holds an entry for the item prop.</summary>
    bool HasEquippedItem(uint itemPropId);

    /// <summary>Empties the list, then adds the item prop id of every equipment entry, in order.</summary>
    void GetEquippedItems(List<uint> into);

    /// <summary>On the owner, adds an equipment entry unless present and sends the state.</summary>
    void AddItem_NET(byte slot, byte heldIndex, uint itemPropId, byte flags);

    /// <summary>On the owner, removes the entry holding the item and sends the state.</summary>
    void RemoveItem_NET(uint itemPropId);

    /// <summary>Marks the task complete in the replicated state, for every peer.</summary>
    void MarkTaskComplete_NET(string taskName);

    bool IsTaskComplete(string taskName);
}
