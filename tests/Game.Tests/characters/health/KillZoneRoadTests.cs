/*
 * Lets three falling things meet one kill zone over a loopback server and checks who removes each.
 * The test registers a crate resource, spawns one prop from this client and one from a virtual
 * peer, adds a plain object and then opens the zone. Results are read from the objects, from the
 * server's log of received DeSpawnProp messages and from the captured warnings.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The kill zone on the real network: a loopback scene server with a virtual peer, and three things falling into
/// the zone's trigger: a plain object, a prop this client hosts and a prop the peer hosts.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class KillZoneRoadTests
{
    private const uint CrateResource = 611;

    [Fact]
    public void APlainObjectIsDestroyedHereAPropHostedHereIsRemovedThroughTheServerAndThePeersPropIsLeftToThePeer()
    {
        using var road = SceneRoad.Attached();
        AddCrateResource(road);
        using var log = Log.Capture();
        var peer = road.AddPeer("Other");
        var debris = new SceneObject("Debris");
        debris.Transform.Position = new Vector3(3f, -2f, 0f);
        debris.AddComponent<Rigidbody>();
        // The collider sits on a child while the Rigidbody is on the parent. The zone therefore
        // logs the name Piece, yet the whole Debris object has to be destroyed.
        var piece = NetObjHost.Child(debris, "Piece");
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f);

        var own = road.SpawnOwnProp(CrateResource, PROP_TYPE.PROP_ITEM, new Vector3(-3f, -5f, 0f));
        var theirs = road.WaitForProp(peer.SpawnProp(CrateResource, PROP_TYPE.PROP_ITEM, new Vector3(0f, -5f, 3f)));
        Assert.True(own.IsHost);
        Assert.False(theirs.IsHost);

        // The zone opens round all three at once.
        var zone = new SceneObject("Kill Zone");
        zone.Transform.Position = new Vector3(0f, -5f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        // Centred at y = -5 with a height of 2, the box covers y from -6 to -4. Both props are
        // spawned at that height, while the debris starts above it at -2 and falls.
        box.Size = new Vector3(40f, 2f, 40f);
        box.IsTrigger = true;
        zone.AddComponent<KillZone>();

        Assert.True(road.PumpUntil(() => debris.IsDestroyed), "the plain object was not destroyed");
        Assert.True(road.PumpUntil(() => Despawned(road).Contains(own.propInfo.propId)), "the hosted prop was not removed");
        // Gives a wrongly sent removal of the peer's prop time to reach the server; without this
        // wait the absence check below could pass too early.
        road.PumpFor(0.3);

        Assert.DoesNotContain(theirs.propInfo.propId, Despawned(road));
        Assert.Same(theirs, NetObjManager.GetPropShell(theirs.propInfo.propId));
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Warning && l.Message == "Object Piece fell out of world, killed by killzone");
        Assert.Contains(log.Entries, l => l.Level == LogLevel.Warning && l.Message == $"Net Object {own.propInfo.propId}, Crate fell out of world, killed by killzone");
        Assert.DoesNotContain(log.Messages, m => m.Contains($"Net Object {theirs.propInfo.propId},", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a fresh list from the server's log on each call, so PumpUntil sees messages that
    /// arrive between polls. The message's id is wider than a prop id and is cut down to uint for
    /// the comparison.
    /// </summary>
    private static List<uint> Despawned(SceneRoad road) =>
        road.Scene.Log.ReceivedOf<DeSpawnProp>().Select(m => unchecked((uint)m.propID)).ToList();

    /// <summary>A crate with a body and a box, registered as a resource of the asset themes.</summary>
    private static void AddCrateResource(SceneRoad road)
    {
        Assets.Catalog.AddText("killzone_crate", ContentKind.Template, """
            { "name": "Crate", "components": [ { "$type": "Rigidbody" }, { "$type": "BoxCollider", "Size": [0.5, 0.5, 0.5] } ] }
            """);
        var table = new SceneObject("kill zone resources").AddComponent<AssetReferences>();
        table.SceneObject.DontDestroyOnLoad();
        var handle = Assets.LoadAsync<Template>("killzone_crate");
        // The load is only requested above; a step is needed for it to finish before its status is
        // checked.
        road.Step();
        Assert.Equal(LoadStatus.Succeeded, handle.Status);
        // The table key and ResIDKey carry the same number, the one the test passes to both spawn
        // calls. The entry must be registered before either spawn.
        table.PropLookupDict[CrateResource] = new AssetReferenceResConfig { templateAsset = new AssetReference("killzone_crate"), usePool = false, ResIDKey = (int)CrateResource };
        AssetTheme.globalAssetRefs.Add(table);
    }
}
