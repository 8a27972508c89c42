/*
 * Hands ready-made messages straight to NetObjManager's static handlers, with no server in
 * between, and checks the effect on props, shells, the late queue and the log. Each test opens a
 * NetObjHost and then builds the receivers it needs: MakeProp for props, Shell for player shells.
 * State and Texts build the nested records of the messages. RecordingAnimator takes the place of
 * an animator bridge and notes whose states it was told to play. Two tests also check ownership,
 * since messages and commands are pooled and a shared record would change under its second holder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>An animator bridge that records the motion states it is given.</summary>
internal sealed class RecordingAnimator : Component, ISkinnedAnimator
{
    /// <summary>
    /// Keeps prop ids rather than states, which is enough to tell whose state was played and how
    /// often.
    /// </summary>
    public List<uint> Applied { get; } = [];

    public void CheckClear()
    {
    }

    public void SetAnimatorProperties_RPC(MotionState state) => Applied.Add(state.propId);
}

/// <summary>The registry's handlers of motion states (50052), single command answers (50058) and player texts (50060).</summary>
[Collection(CoreStatics.Name)]
public sealed class SceneHandlerTests
{
    [Fact]
    public void AReceivedSceneNameIsLoggedWithItsControlCharactersEscapedAndCutWhenVeryLong()
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        var notice = new SceneSectionNotice();
        // The line break would split the log entry in two and the 500 trailing letters make the
        // name very long, so one name tests both the escaping and the cut.
        notice.section.sceneAssetName = "room\nFAKE: a forged line" + new string('z', 500);
        NetObjManager.OnSceneSectionNotice(notice);

        var line = Assert.Single(log.Messages, m => m.StartsWith("SceneManager::OnSceneSectionNotice begin Load scene. ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
        Assert.Contains("room\\nFAKE: a forged line", line, StringComparison.Ordinal);
        Assert.EndsWith("more characters)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void MotionStatesGoToTheirPropsAndOnlyAClientsAnimatorPlaysThem()
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        RecordingAnimator? clientAnimator = null;
        RecordingAnimator? hostAnimator = null;
        // This animator sits on a child object, so the prop has to look below its own object to
        // find it; the hosted prop's animator sits on the prop itself.
        var client = MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o => clientAnimator = Child(o, "Model").AddComponent<RecordingAnimator>());
        var hosted = MakeProp(PROP_TYPE.PROP_NPC, 8, HostingState.Hosting, o => hostAnimator = o.AddComponent<RecordingAnimator>());
        var message = new SyncAnimations();
        message.propAnim.Add(State(0, 3));
        message.propAnim.Add(State(7, 5));
        message.propAnim.Add(State(99, 6));
        message.propAnim.Add(State(8, 9));

        NetObjManager.OnSceneSyncAnimation(message);

        // Ids 0 and 99 both match no prop made here, yet the line appears once, so one of the two
        // is passed over without it.
        Assert.Single(log.Messages, m => m == "Animation rep skipped how?");
        Assert.Equal(5, client.propAnim.AnimatorStates[0].MotionPhase);
        // The hosting prop stores the state as well; only the playing is left out, as its
        // animator's empty list shows.
        Assert.Equal(9, hosted.propAnim.AnimatorStates[0].MotionPhase);
        Assert.Equal([7u], clientAnimator!.Applied);
        Assert.Empty(hostAnimator!.Applied);

        // The prop keeps a copy: the pooled message may be decoded again.
        message.propAnim[1].AnimatorStates[0].MotionPhase = 1234;
        Assert.Equal(5, client.propAnim.AnimatorStates[0].MotionPhase);
    }

    [Fact]
    public void ACommandAnswerRunsItsOneCommandEvenWhenRemoteOnlyFromThisClient()
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        var prop = MakeProp(PROP_TYPE.PROP_ITEM, 7);
        // The local avatar is made the command's own sender, and remoteOnly is set; the answer
        // must run here all the same.
        Quillfrost.Core.Facade.avatarInfo = new AvatarBaseInfo { avatarID = 999 };
        var scale = new PropCommand { command = (ushort)PROP_COMMAND.PROP_SET_SCALE, remoteOnly = 1, sourceAvatarID = 999 };
        Span<byte> bytes = stackalloc byte[4];
        // The payload is a single little-endian float, applied to all three axes: 2 gives a scale
        // of (2, 2, 2).
        BinaryPrimitives.WriteSingleLittleEndian(bytes, 2f);
        scale.meta.AddRange(bytes.ToArray(), 4);

        NetObjManager.OnPropCommandResponse(new PropCommandResponse { propID = 7, command = scale });
        Assert.Equal(new Vector3(2f), prop.Transform.LocalScale);

        // No prop 55 exists, so the handler ends in a log line instead of an exception.
        NetObjManager.OnPropCommandResponse(new PropCommandResponse { propID = 55, command = scale });
        Assert.Contains("executecmd prop don't exist pid 55, parentpdid 0", log.Messages);
    }

    [Fact]
    public void ALimbHitAnswerWaitsForTheLateUpdateAndTheMessageKeepsACommandOfItsOwn()
    {
        using var host = NetObjHost.Create();
        // The call list is static and may still hold entries of an earlier test.
        FakeHealth.Calls.Clear();
        MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Client, o => o.AddComponent<FakeHealth>());
        var hit = CommandRoadTests.LimbHit(attacker: 3, damage: 40, limbHash: 77);
        var response = new PropCommandResponse { propID = 7, command = hit };

        NetObjManager.OnPropCommandResponse(response);
        // The handler only queues the hit; FakeHealth hears of it when RunLateCommands drains the
        // queue below.
        Assert.Equal(1, NetObjManager.LateQueueCount);
        Assert.Empty(FakeHealth.Calls);

        // The hit went to the late queue and from there back to the pool: the pooled message must not share it.
        Assert.NotSame(hit, response.command);
        NetObjManager.RunLateCommands();
        Assert.Equal(["limbhit 3 40 77 dead=False"], FakeHealth.Calls);
        // The drained command is back in the pool, so Get may hand it out again. If the response
        // still held it, two owners would write to one record.
        var reused = NetObjManager.propCommandPool.Get();
        Assert.NotSame(reused, response.command);
        NetObjManager.propCommandPool.Release(reused);
    }

    [Fact]
    public void PlayerTextsFillTheirSlotsOnTheirPlayersShellAndAnUnknownPlayerIsSkipped()
    {
        using var host = NetObjHost.Create();
        var first = Shell(2001, 90_001);
        var second = Shell(2002, 90_002);
        var notice = new SceneRefreshNotice_v2();
        // Slots arrive out of order and with a gap. The slot number is the index in stringData, so
        // 1 and 2, which are not sent, read as empty strings.
        notice.entityStringValues.Add(Texts(2001, (3, "Ann"), (0, "red")));
        // The unknown player stands between two known ones, so the third set also shows that the
        // loop goes on after skipping it.
        notice.entityStringValues.Add(Texts(7777, (1, "nobody")));
        notice.entityStringValues.Add(Texts(2002, (255, "last slot")));

        NetObjManager.OnSceneRefreshNotice_v2(notice);

        Assert.Equal(("red", "", "", "Ann"), (first.stringData[0], first.stringData[1], first.stringData[2], first.stringData[3]));
        // Slot 255 is the highest a byte can name, so the list has grown to 256 entries.
        Assert.Equal(256, second.stringData.Count);
        Assert.Equal("last slot", second.stringData[255]);
        Assert.Null(NetObjManager.GetShell(7777));
    }

    /// <summary>
    /// Adds exactly one layer, which is why the tests read AnimatorStates[0].
    /// </summary>
    private static MotionState State(uint propId, int hash)
    {
        var state = new MotionState { propId = propId };
        state.AnimatorStates.Add(new AnimatorLayerState { MotionPhase = hash });
        return state;
    }

    /// <summary>
    /// Builds the shell through the registry, so GetShell can find it. The entity id and avatar id
    /// differ on purpose: texts are addressed by entity id.
    /// </summary>
    private static EntityShell Shell(ulong entityId, ulong avatarId)
    {
        var sync = new EntityClientSync();
        sync.state.eid = entityId;
        sync.state.avatarID = avatarId;
        return NetObjManager.BuildPlayerShell(sync)!;
    }

    /// <summary>
    /// Keeps the texts in the order given, so a test can send slots unsorted.
    /// </summary>
    private static PlayerStringDataSet Texts(ulong entityId, params (byte Slot, string Text)[] texts)
    {
        var set = new PlayerStringDataSet { eId = entityId };
        foreach (var (slot, text) in texts)
        {
            set.StatSets.Add(new StringStatType { statType = slot, value = text });
        }

        return set;
    }
}
