namespace Quillfrost.EndToEnd;

/// <summary>
/// About how long a test class takes alone on a quiet machine, in seconds: the suite starts the longest classes
/// first (<see cref="LongestFirstOrderer"/>), so that its length is that of its longest class rather than of a long
/// one started last. A class without one counts as short. Only the order depends on it, never a result.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
internal sealed class ExpectedDurationAttribute(int seconds) : Attribute
{
    public int Seconds => seconds;
}
