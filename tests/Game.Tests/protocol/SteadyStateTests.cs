using Quillfrost.Protocol;
using Quillfrost.TestServers;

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
        { "pose notice, 64 poses", HeavyMessages.PoseNotice },
        { "command batch, 16 hits", HeavyMessages.CommandBatch },
        { "player snapshot", HeavyMessages.PlayerSnapshot },
    };

    [Theory]
    [MemberData(nameof(Heavy))]
    public void DecodingIntoAPooledMessageAgainAllocatesNothing(string name, Func<IProtoObject> make)
    {
        IProtoObject message = make();
        byte[] body = Wire.Bytes(message);
        IProtoObject pooled = (IProtoObject)Activator.CreateInstance(message.GetType())!;
        Wire.Decode(pooled, body);

        ThreadAllocations.AssertNone(
            () =>
            {
                for (int i = 0; i < 10; i++)
                {
                    pooled.Clear();
                    int pos = 0;
                    pooled.TryDecode(body, ref pos, body.Length, out _);
                }
            },
            name);
    }

    [Theory]
    [MemberData(nameof(Heavy))]
    public void EncodingIntoALargeEnoughBufferAllocatesNothing(string name, Func<IProtoObject> make)
    {
        IProtoObject message = make();
        byte[]? buffer = new byte[8192];
        message.__encode(ref buffer, 8);

        ThreadAllocations.AssertNone(
            () =>
            {
                for (int i = 0; i < 10; i++)
                {
                    message.__encode(ref buffer, 8);
                }
            },
            name);
    }
}
