/*
 * Builds the three object graphs that ProtocolBenchmarks hands to MemoryPack, one method for each
 * root message. List lengths come from the HeavyMessages constants, and fields not set here keep
 * their initial values. Each call returns a new graph.
 */
using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Bench.Protocol;

/// <summary>The MemoryPack counterparts of the heavy messages, with the same fields and values.</summary>
internal static class MpHeavyMessages
{
    public static MpPoseNotice MpPoseNotice()
    {
        var notice = new MpPoseNotice();
        for (int i = 0; i < HeavyMessages.Poses; i++)
        {
            // Values vary with the index: entry 2 gets propID 1002 and position (2, 1.5, -2).
            var pose = new MpPropPose { propID = (uint)(1000 + i), deltaTime = 0.0222f, switchVersion = 1 };
            pose.otherPose.Add(new MpPose
            {
                index = 0,
                position = new MpPosition { x = i, y = 1.5, z = -i },
                rotation = new MpQuaternion(0.1f, 0.7f, 0.1f, 0.7f),
            });
            notice.propPoses.Add(pose);
        }

        return notice;
    }

    public static MpReplicatePropCommand MpCommandBatch()
    {
        var batch = new MpReplicatePropCommand { propID = 77 };
        // One scratch array serves every command; each encode starts at offset 0 and overwrites
        // the previous hit, so the loop must copy the n bytes out before its next pass.
        byte[]? scratch = new byte[256];
        for (int i = 0; i < HeavyMessages.Commands; i++)
        {
            var hit = new PropHitData(new EPosition(i, 2, 3), new EPosition(0, 0, 1), 12.5f, 40, 5);
            int n = hit.__encode(ref scratch, 0);
            batch.commands.Add(new MpPropCommand
            {
                commandIssueID = (uint)i + 1,
                command = (ushort)PROP_COMMAND.PROP_HIT_SIMPLE,
                issuedTime = 31.25f,
                meta = scratch.AsSpan(0, n).ToArray(),
            });
        }

        return batch;
    }

    public static MpEntityClientSync MpPlayerSnapshot()
    {
        var sync = new MpEntityClientSync();
        sync.props.desc = "Player base";
        sync.state.eid = 0x1_0000_0007;
        sync.state.avatarID = 42;
        sync.state.avatarName = "Player 1";
        sync.state.activeSceneToken = 2;
        // PST_MaxLength is the element count, so the values run 0, 3, 6 up to (count - 1) * 3.
        sync.data = Enumerable.Range(0, (int)PlayerStatType.PST_MaxLength).Select(i => i * 3).ToArray();
        return sync;
    }
}
