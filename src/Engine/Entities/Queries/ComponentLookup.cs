using Engine.Entities.Core;
using Engine.Entities.Systems;

namespace Engine.Entities.Queries;

/// <summary>
/// Random access to component <typeparamref name="T"/> of any entity by handle, for jobs that read other
/// entities (targets, templates). Get it from <see cref="SystemBase.GetComponentLookup{T}"/> so the system's jobs
/// wait for the writers of the type. A read-only lookup refuses writes; a writable one must be used so that no two
/// threads write the same entity.
/// </summary>
public readonly unsafe struct ComponentLookup<T>
    where T : unmanaged
{
    private readonly EntityManager manager;
    private readonly int typeIndex;
    private readonly bool readOnly;

    internal ComponentLookup(EntityManager manager, bool readOnly)
    {
        this.manager = manager;
        typeIndex = TypeManager.GetTypeIndex<T>();
        this.readOnly = readOnly;
        if (TypeManager.GetKind(typeIndex) != ComponentKind.Data)
        {
            throw new ArgumentException($"{typeof(T).Name} is not a data component; use HasComponent on the manager for tags.");
        }
    }

    /// <summary>True when <paramref name="entity"/> exists and has the component.</summary>
    public bool HasComponent(Entity entity) => manager.HasComponent(entity, typeIndex);

    /// <summary>True when <paramref name="entity"/> exists.</summary>
    public bool Exists(Entity entity) => manager.Exists(entity);

    /// <summary>The component of <paramref name="entity"/>; throws when absent.</summary>
    public T this[Entity entity]
    {
        get => *(T*)manager.ComponentPointer(entity, typeIndex);
        set
        {
            if (readOnly)
            {
                throw new InvalidOperationException($"This lookup of {typeof(T).Name} is read-only.");
            }

            *(T*)manager.ComponentPointer(entity, typeIndex) = value;
        }
    }

    /// <summary>True and the value when <paramref name="entity"/> exists and has the component.</summary>
    public bool TryGetComponent(Entity entity, out T value)
    {
        if (!manager.HasComponent(entity, typeIndex))
        {
            value = default;
            return false;
        }

        value = *(T*)manager.ComponentPointer(entity, typeIndex);
        return true;
    }
}
