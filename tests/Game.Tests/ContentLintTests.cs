using Engine.Assets;
using Engine.Hosting;

namespace Quillfrost.Tests;

public class ContentLintTests
{
    /// <summary>
    /// Every file under assets/ loads with the engine's and the game's content types: no unknown types or
    /// fields, no dangling object or asset references, no bad values.
    /// </summary>
    [Fact]
    public void EveryAssetLoadsCleanly()
    {
        using var host = new HeadlessHost();
        var types = new ContentTypes();
        types.RegisterAssembly(typeof(GameInfo).Assembly);
        var catalog = ContentCatalog.Scan(ContentCatalog.DefaultRoot);
        Assert.Contains(catalog.Entries, e => e.Key == "boot" && e.Kind == ContentKind.Scene);

        var issues = ContentLint.Check(catalog, types);
        Assert.True(issues.Count == 0, "Content faults:\n" + string.Join("\n", issues));
    }
}
