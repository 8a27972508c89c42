namespace Engine.Entities.Core;

/// <summary>How a component type is stored in a chunk.</summary>
public enum ComponentKind : byte
{
    /// <summary>A record with fields: one column of values per chunk.</summary>
    Data,

    /// <summary>A struct without fields: it marks the archetype and takes no storage.</summary>
    Tag,

    /// <summary>A per-entity list of <see cref="IBufferElement"/> values: one column of buffer headers per chunk.</summary>
    Buffer,
}
