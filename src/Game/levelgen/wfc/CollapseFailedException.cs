namespace Quillfrost.Levelgen;

/// <summary>A slot ran out of modules: inside a collapse the signal to backtrack; elsewhere it reaches the caller.</summary>
public sealed class CollapseFailedException : Exception
{
    public CollapseFailedException(Slot slot)
        : base("The slot at " + slot?.Position + " has no possible module left.")
    {
        Slot = slot!;
    }

    public CollapseFailedException()
    {
        Slot = null!;
    }

    public CollapseFailedException(string message)
        : base(message)
    {
        Slot = null!;
    }

    public CollapseFailedException(string message, Exception innerException)
        : base(message, innerException)
    {
        Slot = null!;
    }

    /// <summary>The slot that ran out of modules.</summary>
    public Slot Slot { get; }
}
