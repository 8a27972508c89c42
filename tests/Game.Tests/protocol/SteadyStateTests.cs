using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>
/// The receive path decodes each message into the pooled instance of its number: once that instance has held a
/// message of the same shape, decoding again allocates nothing (repeated names come from the text cache), and
/// encoding into a buffer that is large enough allocates nothing either.
/// </summary>
[Collection(TextCacheCollection.Name)]
public class SteadyStateTests
{
    public static TheoryData<string, Func<IProtoObject>> Heavy => new()
    {
        { "pose notice, 64 poses", PoseNotice },
        { "command batch, 16 hits", CommandBatch },
        { "player snapshot", PlayerSnapshot },
    };

    [Theory]
    [MemberData(nameof(Heavy))]
    public void DecodingIntoAPooledMessageAgainAllocatesNothing(string name, Func<IProtoObject> make)
    {
        IProtoObject message = make();
        byte[] body = Wire.Bytes(message);
        IProtoObject pooled = (IProtoObject)Activator.CreateInstance(message.GetType())!;
        Wire.Decode(pooled, body);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            pooled.Clear();
            int pos = 0;
            pooled.TryDecode(body, ref pos, body.Length, out _);
        }

        Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, name);
    }

    [Theory]
    [MemberData(nameof(Heavy))]
    public void EncodingIntoALargeEnoughBufferAllocatesNothing(string name, Func<IProtoObject> make)
    {
        IProtoObject message = make();
        byte[]? buffer = new byte[8192];
        message.__encode(ref buffer, 8);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            message.__encode(ref buffer, 8);
        }

        Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, name);
    }

    internal static ScenePropPoseNotice PoseNotice()
    {
        var notice = new ScenePropPoseNotice();
        for (int i = 0; i < 64; i++)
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

    internal static ReplicatePropCommand CommandBatch()
    {
        var batch = new ReplicatePropCommand { propID = 77, parent_propID = 0 };
        byte[]? scratch = new byte[256];
        for (int i = 0; i < 16; i++)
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

    internal static EntityClientSync PlayerSnapshot()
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
