namespace Engine.Tests.Fixtures;

/// <summary>
/// Collects callback lines of the probes on the current test thread; each test starts its own.
/// </summary>
public static class Journal
{
    [ThreadStatic]
    private static List<string>? lines;

    public static List<string> Lines => lines ??= [];

    public static void Start() => lines = [];

    public static void Add(string line) => Lines.Add(line);

    /// <summary>The lines written since the mark, then a new mark.</summary>
    public static List<string> Take()
    {
        var taken = Lines.ToList();
        Lines.Clear();
        return taken;
    }
}
