namespace Engine.Entities.Core;

/// <summary>
/// A handle to one entity of a world: an index into the world's entity table and the version that index had when
/// the entity was created. Destroying an entity bumps the version, so a handle kept past the destruction never
/// aliases a later entity that reuses the index. Plain value; any thread.
/// </summary>
public readonly record struct Entity(int Index, int Version)
{
    /// <summary>The handle that never names an entity (index 0, version 0; versions start at 1).</summary>
    public static readonly Entity Null;

    /// <summary>True for the null handle.</summary>
    public bool IsNull => Index == 0 && Version == 0;

    /// <inheritdoc />
    public override string ToString() => $"Entity({Index}:{Version})";
}
