using System.Numerics;
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// Remote visuals (2055) on the receiving client: the impacts of another client's projectiles, which this one has no
/// entities for, relayed by the loopback scene server.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class RemoteVisualRoadTests
{
    private const uint SparkResource = 731;

    [Fact]
    public void AKnownResourceIsShownFromItsPoolForItsDurationAndLoggedWhileAnUnknownOneOrABadDurationHarmsNothing()
    {
        using var road = SceneRoad.Attached();
        using var log = Log.Capture();
        road.AddTemplateResources("remote visual resources", (SparkResource, "remote_spark", """{ "name": "Remote Spark" }"""));
        var template = AssetTheme.PropLookUpByResID(SparkResource)!.LoadedTemplate!;

        road.Scene.SendRemoteVisual((int)SparkResource, new Vector3(1, 2.5f, -3), 0.5f);
        Assert.True(road.PumpUntil(() => Lines(log).Count == 1), "the visual was not shown");
        Assert.Equal($"Remote visual {SparkResource} 'Remote Spark' at <1.00, 2.50, -3.00> for 0.5 s", Lines(log)[0]);
        Assert.Equal(0, ObjectPoolManager.Instance!.GetPoolSize(template));

        // It goes back to its pool once its duration has passed.
        Assert.True(road.PumpUntil(() => ObjectPoolManager.Instance!.GetPoolSize(template) == 1, 5), "the visual did not go back to its pool");

        // A resource no asset set knows shows nothing; a duration that is not a number shows the visual for no time.
        road.Scene.SendRemoteVisual((int)SparkResource + 1, Vector3.Zero, 1f);
        road.Scene.SendRemoteVisual((int)SparkResource, Vector3.Zero, float.NaN);
        Assert.True(road.PumpUntil(() => Lines(log).Count == 2), "the second visual was not shown");
        Assert.EndsWith(" for 0 s", Lines(log)[1], StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == $"PropLookUpByResID {SparkResource + 1} not found");
        Assert.True(road.PumpUntil(() => ObjectPoolManager.Instance!.GetPoolSize(template) == 1), "the second visual did not go back to its pool");
    }

    private static List<string> Lines(LogCapture log) =>
        log.Entries.Where(e => e.Message.StartsWith("Remote visual ", StringComparison.Ordinal)).Select(e => e.Message).ToList();
}
