namespace Engine.Timing;

/// <summary>
/// Work that completes later, such as a content load handle, so that a routine can wait for it with
/// <see cref="Wait.For(IAsyncOperation)"/>. <see cref="IsDone"/> is read on the main thread once per frame.
/// </summary>
public interface IAsyncOperation
{
    /// <summary>Whether the work has finished, successfully or not.</summary>
    bool IsDone { get; }
}
