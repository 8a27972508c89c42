using System.Numerics;
using Engine.Entities.Core;
using Engine.Physics;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The simulation's side of a prop's simulation entity, which is part of the prop: what the entity carries. The shell
/// owns the entity's life (it makes one at each registration and destroys it when disabled) and says what happened to
/// the prop; the simulation, which reads these components in its systems, says what they are, and installs itself as
/// <see cref="Current"/> as the game's assembly loads. Every call is given a live entity of that manager. Main thread
/// only.
/// </summary>
public interface IPropEntity
{
    /// <summary>The simulation's side of every prop; none leaves the entities bare.</summary>
    static IPropEntity? Current { get; set; }

    /// <summary>A new entity linked to the prop's object: it takes the prop's world pose.</summary>
    void Placed(EntityManager manager, Entity entity, Vector3 position, Quaternion rotation);

    /// <summary>The entity stands for the prop of that id and type (a monster also enters the spatial hash).</summary>
    void Identify(EntityManager manager, Entity entity, PROP_TYPE type, uint propId);

    /// <summary>The prop fights on that side; nothing for <see cref="Teams.TEAM_NONE"/>.</summary>
    void JoinTeam(EntityManager manager, Entity entity, Teams team);

    /// <summary>This client hosts the prop now, or no longer; the simulation's host-only systems follow it.</summary>
    void Hosted(EntityManager manager, Entity entity, bool hosted);

    /// <summary>The prop died: the entity leaves the spatial hash and loses its pose.</summary>
    void Killed(EntityManager manager, Entity entity);

    /// <summary>
    /// The prop lives again at that pose (a player's body revived, a prop spawned again): what a death took from the
    /// entity of a prop of that type comes back, and an entity that has it keeps it as it is.
    /// </summary>
    void Revived(EntityManager manager, Entity entity, PROP_TYPE type, Vector3 position, Quaternion rotation);

    /// <summary>The prop must stay inside the box, given in the frame of a spawner (both ways).</summary>
    void Bound(EntityManager manager, Entity entity, Matrix4x4 worldToLocal, Matrix4x4 localToWorld, Bounds box);
}
