using Engine.Entities.Core;
using Engine.Entities.Jobs;

namespace Engine.Entities.CommandBuffers;

public readonly unsafe partial struct EntityCommandBuffer
{
    /// <summary>
    /// Records commands from jobs running on many threads at once, without locks: each thread writes its own chain.
    /// Every command takes a sort key; playback orders by it.
    /// </summary>
    public readonly struct ParallelWriter
    {
        private readonly CommandBufferData data;
        private readonly int version;

        internal ParallelWriter(CommandBufferData data, int version)
        {
            this.data = data;
            this.version = version;
        }

        /// <summary>Records the creation of an empty entity; returns a placeholder for later commands of this buffer.</summary>
        public Entity CreateEntity(int sortKey)
        {
            int id = Data.NextDeferred();
            var placeholder = new Entity(-(id + 1), 0);
            Chain.Write(CommandKind.CreateEntity, sortKey, placeholder, 0, id, null, 0);
            return placeholder;
        }

        /// <summary>Records a copy of <paramref name="source"/>; returns a placeholder for later commands of this buffer.</summary>
        public Entity Instantiate(int sortKey, Entity source)
        {
            int id = Data.NextDeferred();
            Chain.Write(CommandKind.Instantiate, sortKey, source, 0, id, null, 0);
            return new Entity(-(id + 1), 0);
        }

        /// <summary>Records the destruction of <paramref name="entity"/>.</summary>
        public void DestroyEntity(int sortKey, Entity entity) =>
            Chain.Write(CommandKind.DestroyEntity, sortKey, entity, 0, 0, null, 0);

        /// <summary>Records the addition of component or tag <typeparamref name="T"/> with its zero value.</summary>
        public void AddComponent<T>(int sortKey, Entity entity)
            where T : unmanaged => Record(Chain, CommandKind.AddComponent, sortKey, entity, TypeManager.GetTypeIndex<T>(), null, 0);

        /// <summary>Records the addition of <typeparamref name="T"/> with <paramref name="value"/> (or setting it).</summary>
        public void AddComponent<T>(int sortKey, Entity entity, T value)
            where T : unmanaged => Record(Chain, CommandKind.AddComponent, sortKey, entity, TypeManager.GetTypeIndex<T>(), &value, PayloadSize<T>());

        /// <summary>Records writing <paramref name="value"/> into <typeparamref name="T"/>.</summary>
        public void SetComponent<T>(int sortKey, Entity entity, T value)
            where T : unmanaged => Record(Chain, CommandKind.SetComponent, sortKey, entity, TypeManager.GetTypeIndex<T>(), &value, PayloadSize<T>());

        /// <summary>Records the removal of <typeparamref name="T"/>.</summary>
        public void RemoveComponent<T>(int sortKey, Entity entity)
            where T : unmanaged => Record(Chain, CommandKind.RemoveComponent, sortKey, entity, TypeManager.GetTypeIndex<T>(), null, 0);

        /// <summary>Records adding an empty buffer of <typeparamref name="T"/>, or emptying the existing one.</summary>
        public void AddBuffer<T>(int sortKey, Entity entity)
            where T : unmanaged, IBufferElement => Record(Chain, CommandKind.AddBuffer, sortKey, entity, TypeManager.GetTypeIndex<T>(), null, 0);

        /// <summary>Records appending <paramref name="element"/> to the entity's buffer of <typeparamref name="T"/>.</summary>
        public void AppendToBuffer<T>(int sortKey, Entity entity, T element)
            where T : unmanaged, IBufferElement =>
            Record(Chain, CommandKind.AppendToBuffer, sortKey, entity, TypeManager.GetTypeIndex<T>(), &element, sizeof(T));

        private CommandBufferData Data
        {
            get
            {
                if (data is null || data.Version != version)
                {
                    throw new InvalidOperationException("The command buffer was already played back by its system or disposed.");
                }

                return data;
            }
        }

        private CommandChain Chain => Data.GetChain(JobScheduler.ThreadSlot);
    }
}
