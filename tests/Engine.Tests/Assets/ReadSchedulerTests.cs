/*
 * Checks the order in which a scheduler reads queued jobs: higher priority first, then the lower
 * sequence number among equals. The jobs are queued, read by one call, then drained.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public class ReadSchedulerTests
{
    [Fact]
    public void ReadsGoByPriorityThenRequestOrder()
    {
        var catalog = new ContentCatalog();
        var types = new ContentTypes();
        var scheduler = new ReadScheduler();
        var sequence = 0;
        foreach (var (key, priority) in new[] { ("low", 0), ("first-high", 100), ("middle", 50), ("second-high", 100) })
        {
            catalog.AddText(key, ContentKind.Settings, "{}");
            catalog.TryGet(key, out var entry);
            // The two jobs at priority 100 carry sequence 1 and 3, which settles their tie.
            scheduler.Enqueue(new LoadJob(entry!, types, catalog, priority, sequence++), background: false);
        }

        scheduler.ReadPendingHere();
        var order = new List<string>();
        while (scheduler.TryDequeueFinished(out var job))
        {
            order.Add(job.Key);
            Assert.NotNull(job.Parsed);
        }

        Assert.Equal(["first-high", "second-high", "middle", "low"], order);
    }
}
