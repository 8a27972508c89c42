using Quillfrost.Protocol;

namespace Quillfrost.TestServers;

/// <summary>
/// The three heavy messages of a running scene, filled as a busy scene fills them: a pose notice of 64 props, a batch of
/// 16 simple hits, a player snapshot with every stat set. Tests and benchmarks measure the same shapes.
/// </summary>
public static class HeavyMessages
{
    public const int Poses = 64;
    public const int Commands = 16;

    public static ScenePropPoseNotice PoseNotice()
    {
        var notice = new ScenePropPoseNotice();
        for (int i = 0; i < Poses; i++)
        {
            PropPose pose = notice.propPoses[i];
            pose.propID = (uint)(1000 + i);
            pose.deltaTime = 0.0222f;
            pose.switchVersion = 1;
            Pose p = pose.otherPose[0];
            p.position = new EPosition(i, 1.5, -i);
            p.rotation = new EQuaternion(0.1f, 0.7f, 0.1f, 0.7f);
        }

        return notice;
    }

    public static ReplicatePropCommand CommandBatch()
    {
        var batch = new ReplicatePropCommand { propID = 77 };
        byte[]? scratch = new byte[256];
        for (int i = 0; i < Commands; i++)
        {
            var hit = new PropHitData(new EPosition(i, 2, 3), new EPosition(0, 0, 1), 12.5f, 40, 5);
            PropCommand command = batch.commands[i];
            command.commandIssueID = (uint)i + 1;
            command.command = (ushort)PROP_COMMAND.PROP_HIT_SIMPLE;
            command.issuedTime = 31.25f;
            int n = hit.__encode(ref scratch, 0);
            command.meta.AddRange(scratch, n);
        }

        return batch;
    }

    public static EntityClientSync PlayerSnapshot()
    {
        var sync = new EntityClientSync();
        sync.props.desc = "Player base";
        sync.state.eid = 0x1_0000_0007;
        sync.state.avatarID = 42;
        sync.state.avatarName = "Player 1";
        sync.state.activeSceneToken = 2;
        for (int i = 0; i < (int)PlayerStatType.PST_MaxLength; i++)
        {
            sync.data[i] = i * 3;
        }

        return sync;
    }
}
