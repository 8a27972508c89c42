using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// On a spawned prop: maps the numbered signals of its spawner's timeline (the spawner prop's
/// <see cref="TimelineEventProxy"/>) to scene events of its own, from each spawn to the despawn. An entry with
/// <see cref="EventIDMAp.disableOnDeath"/> stays silent from <see cref="OnDeath"/> until the prop spawns again. A
/// spawner without a proxy leaves the events unbound. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class AttachToTimelineProxy : BaseNetComponent
{
    /// <summary>The signal numbers and what each does.</summary>
    public List<EventIDMAp> events = [];

    /// <summary>The spawner's proxy the prop listens to now, or none.</summary>
    [ContentIgnore]
    public TimelineEventProxy? eventProxy;

    /// <summary>Set by <see cref="OnDeath"/>, cleared at each spawn.</summary>
    [ContentIgnore]
    public bool isDead;

    private readonly Dictionary<int, EventIDMAp> mappedEvent = [];
    private readonly Action<int> onEvent;
    private readonly Action onDespawn;
    private PropShell? despawnSource;

    public AttachToTimelineProxy()
    {
        onEvent = EventCB;
        onDespawn = Unbind;
    }

    /// <summary>The entries by signal number; the first of a repeated number wins.</summary>
    public IReadOnlyDictionary<int, EventIDMAp> MappedEvent => mappedEvent;

    /// <summary>A signal of the spawner's timeline: the mapped entry's event, unless it is silenced by a death.</summary>
    public void EventCB(int id)
    {
        if (mappedEvent.TryGetValue(id, out var entry) && !(entry.disableOnDeath && isDead))
        {
            entry.call.Invoke();
        }
    }

    /// <summary>Bound in scenes: the prop has died.</summary>
    public void OnDeath() => isDead = true;

    /// <summary>The prop's "OnSpawn": alive again, and listening to the spawner's proxy when it has one.</summary>
    public void OnSpawn()
    {
        isDead = false;
        Unbind();
        if (GetPropShell() is not { } prop)
        {
            return;
        }

        if (!ReferenceEquals(despawnSource, prop))
        {
            if (despawnSource is not null)
            {
                despawnSource.OnDespawn -= onDespawn;
            }

            prop.OnDespawn += onDespawn;
            despawnSource = prop;
        }

        if (NetObjManager.GetPropShell(prop.propInfo.parent_propId)?.GetComponentInChildren<TimelineEventProxy>() is { } proxy)
        {
            eventProxy = proxy;
            proxy.eventById.AddListener(onEvent);
        }
    }

    protected override void Awake()
    {
        foreach (var entry in events)
        {
            if (entry is null)
            {
                continue;
            }

            if (!mappedEvent.TryAdd(entry.eventid, entry))
            {
                Log.Warning($"{SceneObject.Name}: timeline event {entry.eventid} is mapped twice; the first entry is kept");
            }
        }
    }

    protected override void OnDestroy()
    {
        Unbind();
        if (despawnSource is not null)
        {
            despawnSource.OnDespawn -= onDespawn;
            despawnSource = null;
        }
    }

    private void Unbind()
    {
        if (eventProxy is not null)
        {
            eventProxy.eventById.RemoveListener(onEvent);
            eventProxy = null;
        }
    }

    /// <summary>One signal number and the scene event it fires.</summary>
    public sealed class EventIDMAp
    {
        public int eventid;

        /// <summary>Silent while the prop is dead.</summary>
        public bool disableOnDeath;

        public SceneEvent call = new();
    }
}
