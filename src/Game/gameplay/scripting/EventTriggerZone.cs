using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// A trigger collider that fires <see cref="triggerEvent"/> once, when players have stood in it for
/// <see cref="timeNeeded"/> seconds without a break: every player with <see cref="allPlayer"/>, else any one (then
/// every exit breaks it, whoever is still inside). Players are the colliders whose root object carries a networked
/// prop owned by a player shell; their bodies move with kinematic rigid bodies, which the physics world needs to
/// report a trigger overlap. Each peer counts its own view of the players. Content type; main thread only.
/// </summary>
[ContentType]
public class EventTriggerZone : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>The zone needs every player inside.</summary>
    public bool allPlayer;

    /// <summary>Seconds the zone must stay fulfilled.</summary>
    public float timeNeeded = 1f;

    /// <summary>Fired once.</summary>
    public SceneEvent triggerEvent = new();

    /// <summary>Has fired.</summary>
    [ContentIgnore]
    public bool triggered;

    /// <summary>The entry condition holds now.</summary>
    [ContentIgnore]
    public bool fullfilled;

    /// <summary>Seconds fulfilled without a break.</summary>
    [ContentIgnore]
    public float totalTimeFullfilled;

    private readonly Dictionary<int, List<Collider>> playersInZone = [];

    // Lists of players who left, for the next to come: entering and leaving allocate nothing once warm.
    private readonly Stack<List<Collider>> spareLists = new();

    /// <summary>The colliders of each player now inside, by entity id.</summary>
    public IReadOnlyDictionary<int, List<Collider>> PlayersInZone => playersInZone;

    /// <summary>The physics world's entry: a player's collider joins that player's list.</summary>
    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (PlayerOf(other) is not int entity)
        {
            return;
        }

        if (!playersInZone.TryGetValue(entity, out var colliders))
        {
            colliders = spareLists.Count > 0 ? spareLists.Pop() : [];
            playersInZone[entity] = colliders;
        }

        if (!colliders.Contains(other))
        {
            colliders.Add(other);
        }

        fullfilled = CheckFullFillment(true);
    }

    /// <summary>
    /// The physics world's exit: the collider leaves its player's list, and a player without colliders leaves the
    /// zone. The collider is found in the lists rather than by its prop, which may be gone already.
    /// </summary>
    public void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (entity, colliders) in playersInZone)
        {
            if (!colliders.Remove(other))
            {
                continue;
            }

            if (colliders.Count == 0)
            {
                playersInZone.Remove(entity);
                spareLists.Push(colliders);
            }

            fullfilled = CheckFullFillment(false);
            return;
        }
    }

    /// <summary>
    /// Whether the zone is fulfilled: with <see cref="allPlayer"/>, whether the players inside (those whose colliders
    /// all still exist) are every player shell; without it, <paramref name="entering"/> itself.
    /// </summary>
    public bool CheckFullFillment(bool entering)
    {
        if (!allPlayer)
        {
            return entering;
        }

        int inside = 0;
        foreach (var colliders in playersInZone.Values)
        {
            bool alive = true;
            foreach (var collider in colliders)
            {
                if (collider.IsDestroyed)
                {
                    alive = false;
                    break;
                }
            }

            if (alive)
            {
                inside++;
            }
        }

        return inside == NetObjManager.GetShellCount();
    }

    /// <summary>Fires the zone's event; subclasses fire it the same way.</summary>
    public virtual void TriggerEvent() => triggerEvent.Invoke();

    protected override void Update()
    {
        totalTimeFullfilled = fullfilled ? totalTimeFullfilled + Time.DeltaTime : 0f;
        if (!triggered && totalTimeFullfilled > timeNeeded)
        {
            triggered = true;
            TriggerEvent();
        }
    }

    /// <summary>The entity id of the player whose body the collider belongs to, or none.</summary>
    private static int? PlayerOf(Collider collider)
    {
        var prop = collider.Transform.Root.SceneObject.GetComponentInChildren<PropShell>();
        return prop is not null && NetObjManager.GetShell(prop.entityID) is not null ? prop.entityID : null;
    }
}
