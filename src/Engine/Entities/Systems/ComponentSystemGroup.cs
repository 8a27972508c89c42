namespace Engine.Entities.Systems;

/// <summary>
/// A system that updates its member systems in an order that satisfies every <see cref="UpdateBeforeAttribute"/>
/// and <see cref="UpdateAfterAttribute"/> relation between them (members that <see cref="UpdateInGroupAttribute"/>
/// marks OrderFirst or OrderLast run before or after the rest). Members the relations leave unordered run in the
/// order of their full type names, so the order is the same on every run. A cycle of relations is reported by
/// <see cref="SortSystems"/> with the systems that form it. A group has no behaviour of its own; when it stops
/// running (disabled) its running members are told that they stopped.
/// </summary>
public abstract class ComponentSystemGroup : SystemBase
{
    private readonly List<SystemBase> members = [];
    private bool sortNeeded;

    /// <summary>The members in update order (sorted when the group last sorted).</summary>
    public IReadOnlyList<SystemBase> Systems => members;

    /// <summary>Adds a member; the group sorts again before its next update. Main thread.</summary>
    public void AddSystemToUpdateList(SystemBase system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (ReferenceEquals(system, this))
        {
            throw new ArgumentException("A group cannot contain itself.", nameof(system));
        }

        if (members.Contains(system))
        {
            return;
        }

        system.Group?.RemoveSystemFromUpdateList(system);
        members.Add(system);
        system.Group = this;
        sortNeeded = true;
    }

    /// <summary>Removes a member; main thread.</summary>
    public void RemoveSystemFromUpdateList(SystemBase system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (members.Remove(system))
        {
            system.Group = null;
        }
    }

    /// <summary>
    /// Sorts the members by their relations; main thread. Throws <see cref="InvalidOperationException"/> naming
    /// the systems of a cycle when the relations contradict each other.
    /// </summary>
    public void SortSystems()
    {
        var sorted = SystemSorter.Sort(members, GetType().Name, World);
        members.Clear();
        members.AddRange(sorted);
        sortNeeded = false;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (sortNeeded)
        {
            SortSystems();
        }

        // A member may destroy or add systems while the group runs; index access tolerates a shrinking list.
        for (int i = 0; i < members.Count; i++)
        {
            members[i].Update();
        }
    }

    internal override void StopRunningIfNeeded()
    {
        base.StopRunningIfNeeded();
        foreach (var member in members)
        {
            member.StopRunningIfNeeded();
        }
    }
}
