namespace Quillfrost.NetObjects;

/// <summary>
/// The range of the values of one data block, as its component knows it: a received write is held to it before it
/// is stored (a health within 0 and the maximum, say), since a well-formed message can still carry any number. The
/// component hands itself to its prop with <see cref="PropShell.BoundReceivedValues"/> when its block is allocated.
/// Main thread only.
/// </summary>
public interface IReceivedDataBounds
{
    /// <summary>The value to store for a received write of <paramref name="value"/> at the index: the value itself when it is in range.</summary>
    int Bound(byte valueIndex, int value);
}
