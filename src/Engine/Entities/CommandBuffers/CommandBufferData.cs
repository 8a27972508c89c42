/*
 * Gathers commands recorded on several threads and applies them to an EntityManager in one ordered
 * pass. Recording fills Main or, through GetChain, the slot of the calling thread in Chains, while
 * NextDeferred numbers the entities still to be made. Playback lists the commands as entries,
 * sorts them when needed, runs them through Execute and ends with Reset, which empties the chains
 * for reuse. A creation has to sort ahead of the commands that use its placeholder, because the
 * created table is filled as playback goes. Recording must have finished first, since Playback
 * reads the chains without a lock.
 */
using System.Runtime.CompilerServices;
using Engine.Entities.Core;

namespace Engine.Entities.CommandBuffers;

/// <summary>
/// The storage behind an <see cref="EntityCommandBuffer"/>: the main thread's chain, one chain per thread for
/// parallel writers, and the count of entities created by the buffer. Playback orders all commands by sort key,
/// then chain, then recording order, so the result does not depend on which worker recorded what.
/// </summary>
internal sealed unsafe class CommandBufferData
{
    /// <summary>
    /// Scratch arrays kept between playbacks and replaced only by larger ones, so only the first n
    /// entries or DeferredCount entities belong to the current run.
    /// </summary>
    private Entry[] entries = new Entry[64];
    private Entity[] created = new Entity[16];

    public readonly CommandChain Main = new();
    public CommandChain?[] Chains = new CommandChain?[16];
    public int DeferredCount;
    /// <summary>
    /// Writers keep the version they were made with and refuse to record once it differs.
    /// </summary>
    public int Version = 1;

    public CommandChain GetChain(int slot)
    {
        // The usual path takes no lock: a filled slot keeps its chain object even when the array
        // is replaced, so a reader holding the older array still gets the right chain.
        var chains = Volatile.Read(ref Chains);
        if (slot < chains.Length && chains[slot] is { } chain)
        {
            return chain;
        }

        lock (Main)
        {
            // Read again under the lock, since another thread may have grown the array or filled
            // the slot in the meantime.
            chains = Chains;
            if (slot >= chains.Length)
            {
                // Doubling may not reach the slot: from 16 chains, slot 20 gives 32, but slot 40
                // gives 41.
                var grown = new CommandChain?[Math.Max(chains.Length * 2, slot + 1)];
                Array.Copy(chains, grown, chains.Length);
                chains = grown;
            }

            // Every empty slot gets its chain now (a chain holds no memory until it is written): which threads write
            // a pooled buffer changes from frame to frame, and a chain made at each first write would allocate now and
            // then for as long as the buffer lives, in steady frames too.
            for (int i = 0; i < chains.Length; i++)
            {
                chains[i] ??= new CommandChain();
            }

            // Published after the slots are filled, so a thread that sees a grown array also finds
            // its chains in it.
            Volatile.Write(ref Chains, chains);
            return chains[slot]!;
        }
    }

    public bool IsEmpty
    {
        get
        {
            if (Main.Count > 0)
            {
                return false;
            }

            foreach (var chain in Chains)
            {
                if (chain is { Count: > 0 })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// The atomic increment gives each caller its own id, counted from 0, which later indexes the
    /// created table.
    /// </summary>
    public int NextDeferred() => Interlocked.Increment(ref DeferredCount) - 1;

    public void Playback(EntityManager manager)
    {
        int total = Main.Count;
        int usedChains = Main.Count > 0 ? 1 : 0;
        foreach (var chain in Chains)
        {
            if (chain is { Count: > 0 })
            {
                total += chain.Count;
                usedChains++;
            }
        }

        if (total == 0)
        {
            Reset();
            return;
        }

        if (created.Length < DeferredCount)
        {
            created = new Entity[Math.Max(created.Length * 2, DeferredCount)];
        }

        // Drops entities left by an earlier playback, so a placeholder whose creation has not run
        // reads a default entity and not a stale one.
        Array.Clear(created, 0, DeferredCount);
        if (entries.Length < total)
        {
            entries = new Entry[Math.Max(entries.Length * 2, total)];
        }

        int n = 0;
        Collect(Main, 0, ref n);
        for (int slot = 0; slot < Chains.Length; slot++)
        {
            if (Chains[slot] is { Count: > 0 } chain)
            {
                Collect(chain, slot + 1, ref n);
            }
        }

        // Commands of the main chain alone are already in recording order.
        if (usedChains > 1 || Main.Count == 0)
        {
            // Sorting through IComparable keeps the sort free of the delegate a comparer object would cost.
            entries.AsSpan(0, n).Sort();
        }

        for (int i = 0; i < n; i++)
        {
            // Entry chain 0 is Main and chain k is slot k - 1, undoing the slot + 1 passed to
            // Collect.
            var chain = entries[i].Chain == 0 ? Main : Chains[entries[i].Chain - 1]!;
            byte* at = chain.Data + entries[i].Offset;
            Execute(manager, (CommandHeader*)at, at + Unsafe.SizeOf<CommandHeader>());
        }

        Reset();
    }

    /// <summary>
    /// Only lengths and counts go back to zero; the chains keep their native memory for the next
    /// recording.
    /// </summary>
    public void Reset()
    {
        Main.Reset();
        foreach (var chain in Chains)
        {
            chain?.Reset();
        }

        DeferredCount = 0;
    }

    /// <summary>Releases the chains' native memory; the buffer is unusable afterwards.</summary>
    public void Free()
    {
        Main.Free();
        foreach (var chain in Chains)
        {
            chain?.Free();
        }

        Version++;
    }

    /// <summary>
    /// Walks the variable-length records of one chain. The step must match the layout
    /// CommandChain.Write produces: a payload of 12 bytes takes 16 after its header, and an empty
    /// one takes none.
    /// </summary>
    private void Collect(CommandChain chain, int chainIndex, ref int n)
    {
        int offset = 0;
        for (int i = 0; i < chain.Count; i++)
        {
            var header = (CommandHeader*)(chain.Data + offset);
            entries[n++] = new Entry { SortKey = header->SortKey, Chain = chainIndex, Offset = offset };
            offset += Unsafe.SizeOf<CommandHeader>() + ((header->DataSize + 7) & ~7);
        }
    }

    private void Execute(EntityManager manager, CommandHeader* header, byte* payload)
    {
        // Caught per command, so one that throws is logged and the rest of the playback still
        // runs.
        try
        {
            switch (header->Kind)
            {
                case CommandKind.CreateEntity:
                    created[header->Extra] = manager.CreateEntity();
                    return;
                case CommandKind.Instantiate:
                    {
                        var source = Resolve(header->Entity);
                        if (manager.Exists(source))
                        {
                            created[header->Extra] = manager.Instantiate(source);
                            return;
                        }

                        // A missing source leaves this switch and meets the existence check below,
                        // which logs the skip.
                        break;
                    }
            }

            var entity = Resolve(header->Entity);
            if (!manager.Exists(entity))
            {
                // Destroying an entity that is already gone passes silently, so several commands
                // may destroy the same one.
                if (header->Kind != CommandKind.DestroyEntity)
                {
                    EntityLog.Warning($"Command {header->Kind} skipped: {DescribeTarget(header)} does not exist.");
                }

                return;
            }

            switch (header->Kind)
            {
                case CommandKind.DestroyEntity:
                    manager.DestroyEntity(entity);
                    break;
                case CommandKind.AddComponent:
                    manager.AddComponent(entity, header->TypeIndex);
                    // The value is written whether or not the component was just added; without a
                    // payload nothing is written here.
                    if (header->DataSize > 0)
                    {
                        manager.SetComponentRaw(entity, header->TypeIndex, payload, header->DataSize);
                    }

                    break;
                case CommandKind.SetComponent:
                    if (!manager.HasComponent(entity, header->TypeIndex))
                    {
                        EntityLog.Warning($"SetComponent skipped: {entity} has no {TypeManager.GetType(header->TypeIndex).Name}.");
                        break;
                    }

                    manager.SetComponentRaw(entity, header->TypeIndex, payload, header->DataSize);
                    break;
                case CommandKind.RemoveComponent:
                    manager.RemoveComponent(entity, header->TypeIndex);
                    break;
                case CommandKind.AddBuffer:
                    if (!manager.AddComponent(entity, header->TypeIndex))
                    {
                        manager.BufferPointer(entity, header->TypeIndex)->Length = 0;
                    }

                    break;
                case CommandKind.AppendToBuffer:
                    {
                        if (!manager.HasComponent(entity, header->TypeIndex))
                        {
                            EntityLog.Warning($"AppendToBuffer skipped: {entity} has no buffer {TypeManager.GetType(header->TypeIndex).Name}.");
                            break;
                        }

                        manager.Dependencies.CompleteReadersAndWriter(header->TypeIndex);
                        var buffer = manager.BufferPointer(entity, header->TypeIndex);
                        int size = header->DataSize;
                        // Room for one more element must exist before the copy, and the element
                        // pointer is read only after Grow. With Length 3 and size 8, the copy
                        // lands at byte 24.
                        BufferHeader.Grow(buffer, size, buffer->Length + 1);
                        Buffer.MemoryCopy(payload, buffer->Pointer + (buffer->Length * size), size, size);
                        buffer->Length++;
                        break;
                    }
            }
        }
        catch (Exception ex)
        {
            EntityLog.Error($"Command {header->Kind} on {DescribeTarget(header)} failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Placeholders carry index -(id + 1), so id 0 is -1 and id 4 is -5, which maps back to
    /// created[4]. Other entities pass through unchanged.
    /// </summary>
    private Entity Resolve(Entity entity) =>
        entity.Index < 0 ? created[-entity.Index - 1] : entity;

    private static string DescribeTarget(CommandHeader* header) =>
        header->Entity.Index < 0 ? $"entity created by the buffer (#{-header->Entity.Index - 1})" : header->Entity.ToString();

    private struct Entry : IComparable<Entry>
    {
        public int SortKey;
        public int Chain;
        public int Offset;

        /// <summary>
        /// Offsets rise in recording order within a chain, and the span sort is not stable, so the
        /// last comparison is what keeps equal keys of one chain in order. As (key, chain, offset),
        /// (5,2,0), (5,1,96), (3,4,0) sorts to (3,4,0), (5,1,96), (5,2,0).
        /// </summary>
        public readonly int CompareTo(Entry other)
        {
            if (SortKey != other.SortKey)
            {
                return SortKey.CompareTo(other.SortKey);
            }

            if (Chain != other.Chain)
            {
                return Chain.CompareTo(other.Chain);
            }

            return Offset.CompareTo(other.Offset);
        }
    }
}
