using Engine.Assets;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// Gives a scene object a stable GUID that content sets and that survives saving, loading and moving between
/// scenes, so that objects can be named across scenes and to the servers. The text form is 32 lower-case
/// hexadecimal digits in groups of 8, 4, 4, 4 and 12 joined by hyphens. Ids are looked up among the live
/// components of the current loop. Main thread.
/// </summary>
[ContentType]
public sealed class PersistentId : Component
{
    private Guid id;

    /// <summary>The object's GUID; empty until set. Setting it registers the component under the new id.</summary>
    public Guid Id
    {
        get => id;
        set
        {
            if (id == value)
            {
                return;
            }

            var registry = Loop.PersistentIds;
            Unregister(registry);
            id = value;
            if (id == Guid.Empty || IsDestroyed)
            {
                return;
            }

            if (!registry.TryAdd(id, this))
            {
                Log.Warning($"Persistent id {Text} of '{Name}' is already used by '{registry[id].Name}'; lookups find the first.");
            }
        }
    }

    /// <summary>The GUID in its standard text form.</summary>
    public string Text => id.ToString("D");

    /// <summary>Finds the live component that carries the id.</summary>
    public static bool TryFind(Guid id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PersistentId? found)
    {
        var registry = EngineLoop.Current.PersistentIds;
        if (registry.TryGetValue(id, out found))
        {
            if (!found.IsDestroyed)
            {
                return true;
            }

            // An object destroyed before it ever woke gets no destroy callback; drop its entry here.
            registry.Remove(id);
            found = null;
        }

        return false;
    }

    protected override void OnDestroy() => Unregister(Loop.PersistentIds);

    private void Unregister(Dictionary<Guid, PersistentId> registry)
    {
        if (id != Guid.Empty && registry.TryGetValue(id, out var registered) && registered == this)
        {
            registry.Remove(id);
        }
    }
}
