using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Loads every entry of a catalogue the way the game does (settings filled, templates instantiated, scenes
/// built, then all thrown away) and answers every fault found: unreadable files, unknown types and fields,
/// dangling object and asset references, bad values; ordered by key, each file's faults in the order found, each
/// fault once however many files name the content it is in. Nothing is logged. Main thread of a running loop (it
/// builds objects in scenes that never wake); the loop's own content is not touched.
/// </summary>
public static class ContentLint
{
    public static IReadOnlyList<ContentIssue> Check(ContentCatalog catalog, ContentTypes types)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(types);
        var issues = new List<ContentIssue>(catalog.Problems);
        var system = new ContentSystem(EngineLoop.Current, catalog, types, issues.Add) { KeepEverything = true };
        try
        {
            foreach (var entry in catalog.Entries)
            {
                system.Check(entry);
            }
        }
        finally
        {
            system.Dispose();
        }

        // By file, each file's faults in the order found.
        return issues.OrderBy(i => i.Key, StringComparer.Ordinal).ToArray();
    }
}
