/*
 * Sends limb hits from a peer through the scene road and checks what they do to props spawned
 * here. Each test first calls Road(), which registers two templates and maps a resource id to
 * each, then adds the peer, spawns its props by those ids and sends its commands. A command takes
 * effect only while the road is pumped, so the tests wait with PumpUntil on the first visible
 * change before they assert the rest. The table must be in the global asset list before a prop is
 * spawned.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Gameplay;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The road of another player's shot on the real network: a loopback scene server whose virtual peer sends limb
/// hits (prop command 9) at a capsule-figure monster and at test barricades hosted here, both made from templates.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class DismemberRoadTests
{
    /// <summary>
    /// Keys under which Road() files the two templates and by which the tests spawn them; they must
    /// differ, since both go into one lookup table.
    /// </summary>
    private const uint MonsterResource = 611;
    private const uint BarricadeResource = 612;

    [Fact]
    public void APeersLimbHitNamingTheLeftUpperArmSeversTheArmHereAndTheMonsterLivesOn()
    {
        using var road = Road();
        var peer = road.AddPeer("Other");
        var monster = road.SpawnOwnProp(MonsterResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        var arm = DismemberRig.LimbOf(monster, "UpperArm_L");
        var health = (HealthManager)monster.healthM!;

        peer.SendCommand(monster.propInfo.propId, (ushort)PROP_COMMAND.PROP_LIMB_HIT, HealthRig.LimbHit(0, 25, "UpperArm_L"));

        Assert.True(road.PumpUntil(() => arm.died), "the arm was not severed");
        Assert.False(DismemberRig.LimbOf(monster, "UpperArm_R").died);
        Assert.False(health.Died);
        // The template sets no damage factors and the 25 is expected to arrive unscaled, leaving
        // 275; on the health rig the same hit on an arm would count 1.5 times.
        Assert.Equal(300 - 25, health.CurHealth);
        Assert.False(arm.colliderToDisableOnDeath!.Enabled);
    }

    [Fact]
    public void APeersLimbHitOnABarricadeDamagesThePartItNamesAndAnUnknownNameIsLoggedAndChangesNothing()
    {
        using var road = Road();
        var peer = road.AddPeer("Other");
        var barricade = road.SpawnOwnProp(BarricadeResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var system = barricade.SceneObject.GetComponent<DestructableSystem>()!;
        var parts = DestructibleTests.Live(system);
        // ToList takes the values now; a lazy query would read the health after the hit and the
        // comparison below would prove nothing.
        var before = parts.Select(p => p.CurHealth).ToList();
        var target = parts.Single(p => p.SceneObject.Name == "Block_2_2");
        using var log = Log.Capture();

        // The unknown name goes first, so that the change awaited below, caused by the second
        // command, does not end the wait before the first has had its turn.
        peer.SendCommand(barricade.propInfo.propId, (ushort)PROP_COMMAND.PROP_LIMB_HIT, HealthRig.LimbHit(0, 7, "Nowhere"));
        peer.SendCommand(barricade.propInfo.propId, (ushort)PROP_COMMAND.PROP_LIMB_HIT, HealthRig.LimbHit(0, 3, "Block_2_2"));

        Assert.True(road.PumpUntil(() => target.CurHealth != before[parts.IndexOf(target)]), "the named part took no hit");
        // Compares every live part by index: only the target may be lower, by its 3. Had the 7
        // meant for "Nowhere" landed on a part, that entry would differ.
        Assert.Equal(before.Select((h, i) => parts[i] == target ? h - 3 : h), parts.Select(p => p.CurHealth));
        // Exactly one entry is allowed, so the hit on the named part must not log this as well.
        // The entry gives the hash of the name, not its text.
        var line = Assert.Single(log.Entries, e => e.Message.Contains("no destructible part", StringComparison.Ordinal));
        Assert.Contains($"prop {barricade.propInfo.propId}", line.Message, StringComparison.Ordinal);
        Assert.Contains(TextHash.Compute("Nowhere").ToString(System.Globalization.CultureInfo.InvariantCulture), line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void APartKilledByAPeersHitSchedulesTheRebuildOfItsOwnBarricadeOnly()
    {
        using var road = Road();
        var peer = road.AddPeer("Other");
        var first = road.SpawnOwnProp(BarricadeResource, PROP_TYPE.PROP_STATIC_OBJ, Vector3.Zero);
        var second = road.SpawnOwnProp(BarricadeResource, PROP_TYPE.PROP_STATIC_OBJ, new Vector3(0, 0, 3));
        var hit = first.SceneObject.GetComponent<DestructableSystem>()!;
        var other = second.SceneObject.GetComponent<DestructableSystem>()!;
        var part = DestructibleTests.Live(hit).Single(p => p.SceneObject.Name == "Block_1_1");

        // Both barricades come from one template and both have a Block_1_1, so only the prop id in
        // the command tells them apart.
        peer.SendCommand(first.propInfo.propId, (ushort)PROP_COMMAND.PROP_LIMB_HIT, HealthRig.LimbHit(0, 100, "Block_1_1"));

        Assert.True(road.PumpUntil(() => part.Died), "the part did not die");
        Assert.True(hit.resetQueued);
        Assert.False(other.resetQueued);
        Assert.All(DestructibleTests.Live(other), p => Assert.False(p.Died));
    }

    /// <summary>The attached road with the capsule-figure monster of 300 and the test barricade as resources.</summary>
    private static SceneRoad Road()
    {
        var road = SceneRoad.Attached();
        Assets.Catalog.AddText("dismember_monster", ContentKind.Template, """
            { "name": "Monster", "components": [
              { "$type": "CapsuleFigure" }, { "$type": "CapsuleFigureLimbs" }, { "$type": "DismemberManager" },
              { "$type": "HealthManager", "genericHealth": 300, "destoryDelay": -1 } ] }
            """);
        Assets.Catalog.AddText("dismember_barricade", ContentKind.Template, File.ReadAllText(DestructibleTests.BarricadeFile()));
        var table = new SceneObject("dismember resources").AddComponent<AssetReferences>();
        table.SceneObject.DontDestroyOnLoad();
        // One step must be enough to finish each load, as the status is asserted right after it. A
        // template that failed to load stops the test here instead of at a later spawn.
        foreach (var (id, key) in new[] { (MonsterResource, "dismember_monster"), (BarricadeResource, "dismember_barricade") })
        {
            var handle = Assets.LoadAsync<Template>(key);
            road.Step();
            Assert.Equal(LoadStatus.Succeeded, handle.Status);
            table.PropLookupDict[id] = new AssetReferenceResConfig { templateAsset = new AssetReference(key), usePool = false, ResIDKey = (int)id };
        }

        AssetTheme.globalAssetRefs.Add(table);
        return road;
    }
}
