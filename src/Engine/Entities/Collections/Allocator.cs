namespace Engine.Entities.Collections;

/// <summary>
/// The intended lifetime of native memory. Every kind is released explicitly with <c>Dispose</c>; the kind documents
/// the owner's intent (a frame, a job, or the life of an owner) and is kept for diagnostics.
/// </summary>
public enum Allocator
{
    /// <summary>No memory (a default, uncreated container).</summary>
    None,

    /// <summary>Used within one update on the main thread.</summary>
    Temp,

    /// <summary>Handed to jobs and released when they end.</summary>
    TempJob,

    /// <summary>Kept across frames by its owner.</summary>
    Persistent,
}

/// <summary>Whether a new native container's memory is zeroed.</summary>
public enum NativeArrayOptions
{
    /// <summary>Zero the memory (the default).</summary>
    ClearMemory,

    /// <summary>Leave the memory as allocated; the caller writes every element before reading it.</summary>
    UninitializedMemory,
}
