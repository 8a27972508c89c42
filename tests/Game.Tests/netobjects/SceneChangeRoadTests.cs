/*
 * Runs a client attached to a loopback scene server through a scene change and a new-game reset,
 * and checks which props the static registry NetObjManager still holds afterwards. PrePlaced makes
 * a marked object and enters it in the registry's lookup, Request turns the marker into a spawn
 * message, and Register sends that message and pumps frames until a PropShell appears on the
 * object. The order matters, because the message names its object by GUID only. The registry's
 * tables are process-wide, so each test opens its own SceneRoad, which resets them at both ends.
 */
using System.Numerics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>Scene changes on the real road: carry-over, clean-up and pre-placed props bound by GUID across a new token.</summary>
[Collection(CoreStatics.Name)]
public sealed class SceneChangeRoadTests
{
    [Fact]
    public void KeptPropsAreCarriedOverAndSurviveTheCleanUpAndPrePlacedPropsBindByGuidInEachScene()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        // Pre-placed props are bound only while this is set; the next test leaves it false and
        // gets no PropShell.
        road.Game.CanRegisterPreplacedProp = true;

        // Three cases for the clean-up: an own prop with the keep flag, an own prop without it,
        // and a peer's prop with it.
        var kept = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        kept.dontDestoryOnLoad = true;
        var dropped = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.One);
        uint keptElsewhereId = peer.SpawnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.UnitZ);
        var keptElsewhere = road.WaitForProp(keptElsewhereId);
        keptElsewhere.dontDestoryOnLoad = true;

        var lamp = PrePlaced(road, "Lamp", new Vector3(3, 0, 0));
        // The lamp is in the lookup by now but has no shell, so the scene does not count as fully
        // registered.
        Assert.False(NetObjManager.AllScenePropsRegistered());
        Register(road, lamp);
        var lampProp = lamp.GetComponent<PropShell>()!;
        Assert.True(NetObjManager.AllScenePropsRegistered());
        Assert.Same(lampProp, NetObjManager.GetPropShell(lampProp.propInfo.propId));
        Assert.Equal(HostingState.Hosting, lampProp.hostingState);
        Assert.Equal(new Vector3(3, 0, 0), lampProp.WorldPos);

        // Leaving the waiting room (token 1) for the mission (token 2).
        NetObjManager.RequestPropCarryOver(road.Scene.SceneToken, road.Scene.SceneToken + 1);
        Assert.True(road.PumpUntil(() => road.Scene.Log.CountReceived(CarryOverProps.protoID) == 1));
        var carry = road.Scene.Log.ReceivedOf<CarryOverProps>().Single();
        Assert.Equal((1, 2), (carry.fromSessionToken, carry.toSessionToken));
        // The peer's prop carries the keep flag too, but this client does not host it, so only the
        // one id is sent.
        Assert.Equal([kept.propInfo.propId], carry.propIDs.AsSpan().ToArray());

        road.Scene.ChangeScene("mission_02");
        var sections = new List<int>();
        // Subscribing after ChangeScene is early enough, because the client handles the notice
        // while frames are pumped.
        NetObjManager.OnSceneLoadCallback += s => sections.Add(s.sceneToken);
        Assert.True(road.PumpUntil(() => sections.Count == 1));
        // The test moves the run time to the new token itself; Register and the repeated request
        // below read it from here.
        road.RunTime.currentSceneToken = sections[0];
        NetObjManager.CleanProps();
        Assert.Same(kept, NetObjManager.GetPropShell(kept.propInfo.propId));
        Assert.True(NetObjManager.propIDsToHost.Contains(kept.propInfo.propId));
        Assert.Same(keptElsewhere, NetObjManager.GetPropShell(keptElsewhereId));
        Assert.Null(NetObjManager.GetPropShell(dropped.propInfo.propId));
        // The lamp was never flagged to be kept, so its shell goes, and both GUID tables must lose
        // its entry as well.
        Assert.Null(NetObjManager.GetPropShell(lampProp.propInfo.propId));
        Assert.False(NetObjManager.registeredSceneProp.ContainsKey(lamp.Text));
        Assert.False(NetObjManager.scenePropLookup.ContainsKey(lamp.Text));

        // The mission's own pre-placed prop binds under the new token; a repeated notice changes nothing.
        var door = PrePlaced(road, "Door", new Vector3(0, 0, 8));
        Register(road, door);
        var doorProp = door.GetComponent<PropShell>()!;
        // The log still holds the lamp's notice under token 1, hence Last.
        Assert.Equal(2, road.Scene.Log.ReceivedOf<SpawnSceneProp>().Last().sceneToken);
        Assert.Equal(new Vector3(0, 0, 8), doorProp.WorldPos);
        int count = NetObjManager.NetworkProps.Count;
        // A repeat produces no event to wait for, so frames run for 0.1 s and the count and the
        // shell's identity are compared with before.
        road.Proxy.SendToScene(Request(door, road.RunTime.currentSceneToken), true);
        road.PumpFor(0.1);
        Assert.Equal(count, NetObjManager.NetworkProps.Count);
        Assert.Same(doorProp, NetObjManager.GetPropShell(doorProp.propInfo.propId));
    }

    [Fact]
    public void APrePlacedNoticeOutsideTheRegistrationStateIsIgnored()
    {
        using var road = SceneRoad.Attached();
        var lamp = PrePlaced(road, "Lamp", Vector3.Zero);
        road.Proxy.SendToScene(Request(lamp, road.RunTime.currentSceneToken), true);
        // Waiting until the server has sent its notice keeps the null check below from passing
        // merely because nothing was on its way yet.
        Assert.True(road.PumpUntil(() => road.Scene.Log.CountSent(AddScenePropNotice.protoID) == 1));
        road.PumpFor(0.1);
        Assert.Null(lamp.GetComponent<PropShell>());
        Assert.False(NetObjManager.AllScenePropsRegistered());
    }

    [Fact]
    public void ANewGameRemovesEveryPropShellHostedIdGuidAndVoiceRecord()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        road.Game.CanRegisterPreplacedProp = true;
        road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        road.WaitForProp(peer.SpawnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, Vector3.One));
        Register(road, PrePlaced(road, "Lamp", Vector3.Zero));
        // Handed straight to the handler, so the voice queue has something for the reset to
        // remove.
        NetObjManager.OnVoiceData(new VoiceData());

        NetObjManager.ResetToNewGame();
        Assert.Equal(0, NetObjManager.NetworkProps.Count);
        Assert.Equal(0, NetObjManager.propIDsToHost.Count);
        Assert.Empty(NetObjManager.registeredSceneProp);
        Assert.Empty(NetObjManager.scenePropLookup);
        Assert.Equal(0, NetObjManager.GetShellCount());
        Assert.Empty(NetObjManager.GetVoiceQueue());
        Assert.Equal(0, Facade.myShell);
    }

    /// <summary>
    /// Each call takes a fresh GUID, so objects with equal names still get separate lookup entries.
    /// </summary>
    private static PersistentId PrePlaced(SceneRoad road, string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var id = obj.AddComponent<PersistentId>();
        id.Id = Guid.NewGuid();
        Assert.True(((IScenePropRegistry)road.Registry).TryAddSceneProp(id.Text, id));
        return id;
    }

    /// <summary>
    /// Needs a marker from PrePlaced and CanRegisterPreplacedProp set; otherwise the wait runs its
    /// ten seconds and the assertion names the marker.
    /// </summary>
    private static void Register(SceneRoad road, PersistentId marker)
    {
        road.Proxy.SendToScene(Request(marker, road.RunTime.currentSceneToken), true);
        Assert.True(road.PumpUntil(() => marker.GetComponent<PropShell>() is not null), $"{marker.Name} was not bound");
        Assert.True(NetObjManager.registeredSceneProp.ContainsKey(marker.Text));
    }

    /// <summary>
    /// The position is read from the marker's transform, so the bound prop should stand where the
    /// object was placed; the rotation is the identity whatever the object's own.
    /// </summary>
    private static SpawnSceneProp Request(PersistentId marker, int token) => new()
    {
        GUID = marker.Text,
        sceneToken = token,
        propType = (short)PROP_TYPE.PROP_ITEM,
        Pos = Utls.VectorToEPos(marker.Transform.Position),
        Rot = Utls.QuaternionToEQ(Quaternion.Identity),
    };
}
