/*
 * Turns a group's member list into an update order by reading the ordering attributes on each
 * member's type. Sort splits the members into three buckets and joins the results, while
 * SortBucket runs a topological sort inside each bucket, so relations add edges only between
 * members of the same bucket. When that sort gets stuck, DescribeCycle names the loop for the
 * exception. BucketOf reads each system's Group, which therefore has to be set before sorting for
 * OrderFirst and OrderLast to count.
 */
using System.Reflection;
using Engine.Entities.Core;

namespace Engine.Entities.Systems;

/// <summary>Orders the members of one group by their before and after relations.</summary>
internal static class SystemSorter
{
    public static List<SystemBase> Sort(IReadOnlyList<SystemBase> members, string groupName, World world)
    {
        var result = new List<SystemBase>(members.Count);
        foreach (int bucket in new[] { 0, 1, 2 })
        {
            // Ordinal name order fixes the node indices that SortBucket breaks ties with, so the
            // result does not depend on the order of the member list.
            var nodes = members.Where(m => BucketOf(m) == bucket)
                .OrderBy(m => m.GetType().FullName, StringComparer.Ordinal)
                .ToList();
            result.AddRange(SortBucket(nodes, members, groupName, world));
        }

        return result;
    }

    private static List<SystemBase> SortBucket(List<SystemBase> nodes, IReadOnlyList<SystemBase> members, string groupName, World world)
    {
        int n = nodes.Count;
        // Both arrays are indexed like nodes: after[i] lists the nodes that must follow i, and
        // incoming[i] counts the predecessors of i not yet placed.
        var after = new List<int>[n];
        var incoming = new int[n];
        for (int i = 0; i < n; i++)
        {
            after[i] = [];
        }

        for (int i = 0; i < n; i++)
        {
            var type = nodes[i].GetType();
            foreach (var before in type.GetCustomAttributes<UpdateBeforeAttribute>())
            {
                AddEdge(i, before.SystemType, isBefore: true);
            }

            foreach (var afterAttr in type.GetCustomAttributes<UpdateAfterAttribute>())
            {
                AddEdge(i, afterAttr.SystemType, isBefore: false);
            }
        }

        var order = new List<SystemBase>(n);
        var done = new bool[n];
        for (int step = 0; step < n; step++)
        {
            // The lowest-named ready node keeps unrelated systems in a fixed order.
            int pick = -1;
            // The scan restarts at zero each step. With A, B, C and A after C, incoming is 1, 0,
            // 0, so the picks are B, C, then A.
            for (int i = 0; i < n; i++)
            {
                if (!done[i] && incoming[i] == 0)
                {
                    pick = i;
                    break;
                }
            }

            if (pick < 0)
            {
                throw new InvalidOperationException(
                    $"The update order of {groupName} has a cycle: {DescribeCycle(nodes, after, done)}.");
            }

            done[pick] = true;
            order.Add(nodes[pick]);
            foreach (int next in after[pick])
            {
                incoming[next]--;
            }
        }

        return order;

        void AddEdge(int from, Type target, bool isBefore)
        {
            int other = nodes.FindIndex(s => s.GetType() == target);
            string relation = isBefore ? "UpdateBefore" : "UpdateAfter";
            if (other < 0)
            {
                var elsewhere = members.FirstOrDefault(s => s.GetType() == target);
                if (elsewhere is not null)
                {
                    // Buckets already order the pair: an OrderFirst system before a middle one
                    // gives 0 < 1 and passes silently, while after it gives 0 > 1, which is false,
                    // and warns.
                    bool consistent = isBefore ? BucketOf(nodes[from]) < BucketOf(elsewhere) : BucketOf(nodes[from]) > BucketOf(elsewhere);
                    if (!consistent)
                    {
                        EntityLog.Warning($"{nodes[from].GetType().Name} [{relation}({target.Name})] is ignored: it conflicts with OrderFirst or OrderLast in {groupName}.");
                    }
                }
                else if (world.GetExistingSystem(target) is { } foreign)
                {
                    EntityLog.Warning($"{nodes[from].GetType().Name} [{relation}({target.Name})] is ignored: {target.Name} is in {foreign.Group?.GetType().Name ?? "no group"}, not {groupName}.");
                }

                // No edge is added for a target outside this bucket; one with no system in the
                // world is dropped without a warning.
                return;
            }

            // An edge to itself could never be released and would be reported as a cycle.
            if (other == from)
            {
                return;
            }

            int first = isBefore ? from : other;
            int second = isBefore ? other : from;
            // A before B and B after A state one edge. List and count grow together because
            // placing a node lowers the count once per list entry.
            if (!after[first].Contains(second))
            {
                after[first].Add(second);
                incoming[second]++;
            }
        }
    }

    private static int BucketOf(SystemBase system)
    {
        // The flags count only in the group the attribute names; elsewhere the system is in the
        // middle bucket. OrderFirst wins if both are set.
        var attribute = system.GetType().GetCustomAttribute<UpdateInGroupAttribute>();
        if (attribute is null || system.Group is null || attribute.GroupType != system.Group.GetType())
        {
            return 1;
        }

        return attribute.OrderFirst ? 0 : attribute.OrderLast ? 2 : 1;
    }

    private static string DescribeCycle(List<SystemBase> nodes, List<int>[] after, bool[] done)
    {
        // Every node left has a predecessor that is also left, so walking backwards must come round to a node again.
        var before = new List<int>[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            before[i] = [];
        }

        for (int i = 0; i < nodes.Count; i++)
        {
            foreach (int next in after[i])
            {
                before[next].Add(i);
            }
        }

        // The walk may start on a node that merely follows the loop, so seen keeps each node's
        // path position to cut that lead-in. If A follows B, and B and C form a loop, the path is
        // A, B, C and the text is C -> B -> C.
        var path = new List<int>();
        var seen = new Dictionary<int, int>();
        int current = Array.FindIndex(done, d => !d);
        while (!seen.ContainsKey(current))
        {
            seen[current] = path.Count;
            path.Add(current);
            current = before[current].First(p => !done[p]);
        }

        // The walk went against the edges; reverse it to read in update order.
        var cycle = path.Skip(seen[current]).Reverse().ToList();
        cycle.Add(cycle[0]);
        return string.Join(" -> ", cycle.Select(i => nodes[i].GetType().Name));
    }
}
