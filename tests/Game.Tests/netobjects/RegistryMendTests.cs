/*
 * Feeds NetObjManager's static handlers directly with records that exceed what they can use. One
 * test gives a pre-placed prop notice more entries on one side than on the other and checks that
 * only complete pairs become shells. The other overfills the voice queue past its limit and
 * follows the records through the queue and its pool. Both rely on NetObjHost.Create for the
 * surroundings of that static state.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>Received records that do not fit: parallel arrays of unequal length, and a voice queue nothing consumes.</summary>
[Collection(CoreStatics.Name)]
public sealed class RegistryMendTests
{
    public static TheoryData<int, int> UnequalCases => new()
    {
        { 2, 1 },
        { 1, 2 },
        { 0, 3 },
    };

    [Theory]
    [MemberData(nameof(UnequalCases))]
    public void APrePlacedNoticeWithUnequalArraysUsesThePairsBothHoldAndLogsTheMismatch(int guids, int syncs)
    {
        using var host = NetObjHost.Create();
        using var log = Log.Capture();
        var markers = new List<PersistentId>();
        var notice = new AddScenePropNotice();
        // Runs to the longer length so that even an index without a partner has a marker in the
        // scene. With 2 GUIDs and 1 sync, marker 1 exists and is named in the notice, yet must end
        // without a PropShell.
        for (int i = 0; i < Math.Max(guids, syncs); i++)
        {
            var marker = new SceneObject("placed " + i).AddComponent<PersistentId>();
            marker.Id = Guid.NewGuid();
            // The lookup key is the same text that goes into the notice's GUID, which is how the
            // handler gets from a received GUID to the object in the scene.
            NetObjManager.scenePropLookup[marker.Text] = marker;
            markers.Add(marker);
            if (i < guids)
            {
                notice.GUIDs.Add(new PropGUID(marker.Text));
            }

            if (i < syncs)
            {
                var sync = new PropSync();
                sync.info.propId = (uint)(40 + i);
                sync.info.propType = (sbyte)PROP_TYPE.PROP_ITEM;
                sync.state.propId = (uint)(40 + i);
                sync.pose.otherPose.Add(new Pose(0, Utls.VectorToEPos(Vector3.Zero), Utls.QuaternionToEQ(Quaternion.Identity)));
                notice.syncs.Add(sync);
            }
        }

        NetObjManager.HandleAddScenePropNotice(notice);
        int pairs = Math.Min(guids, syncs);
        Assert.Equal(pairs, NetObjManager.registeredSceneProp.Count);
        Assert.Equal(pairs, NetObjManager.NetworkProps.Count);
        for (int i = 0; i < markers.Count; i++)
        {
            Assert.Equal(i < pairs, markers[i].GetComponent<PropShell>() is not null);
        }

        Assert.Contains(log.Messages, m => m == $"AddScenePropNotice has {guids} GUIDs and {syncs} props; the first {pairs} pairs are used");
    }

    [Fact]
    public void TheVoiceQueueKeepsTheNewestRecordsAndGivesTheOldestBackToItsPool()
    {
        using var host = NetObjHost.Create();
        int extra = 10;
        for (int i = 0; i < NetObjManager.MaxQueuedVoiceRecords + extra; i++)
        {
            var voice = new VoiceData();
            // Stores the index in two bytes, low byte first, so a record can be recognised later:
            // 300 becomes 44 and 1, read back as 44 + 1 * 256.
            voice.meta.Add((byte)(i % 256));
            voice.meta.Add((byte)(i / 256));
            NetObjManager.OnVoiceData(voice);
        }

        var queue = NetObjManager.GetVoiceQueue();
        Assert.Equal(NetObjManager.MaxQueuedVoiceRecords, queue.Count);
        var oldest = queue.Peek().meta.AsSpan();
        // With ten records over the limit, indexes 0 to 9 were dropped, so the front of the queue
        // is index 10, stored as bytes 10 and 0.
        Assert.Equal(extra, oldest[0] + (oldest[1] * 256));

        // Every record is one of the pool's: none was lost, and the dropped ones were reused.
        Assert.Equal(NetObjManager.MaxQueuedVoiceRecords, NetObjManager.voiceQueuePool.CreatedCount - NetObjManager.voiceQueuePool.FreeCount);
        Assert.True(NetObjManager.voiceQueuePool.CreatedCount <= NetObjManager.MaxQueuedVoiceRecords + 10);

        // A consumer takes one and gives it back; a new game empties the queue.
        NetObjManager.ReleaseVoiceData(queue.Dequeue());
        NetObjManager.ResetToNewGame();
        Assert.Empty(NetObjManager.GetVoiceQueue());
    }
}
