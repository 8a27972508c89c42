/*
 * Pins the byte layout of two command payloads by checking the writers and the readers separately
 * against fixed bytes, so that a mistake made alike in both would still show. The theory covers
 * the three kinds of trigger payload, and the facts cover the limit on names and the time step.
 * Readers are checked for what they leave unread or why they refused, not only for the values they
 * return.
 */
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The payloads of prop commands 34 and 25 sub-command 3, against bytes written by hand from their layouts.</summary>
[Collection(CoreStatics.Name)]
public sealed class PayloadCodecTests
{
    /// <summary>
    /// The first byte is the kind. A condition or outcome then has a four-byte length, low byte
    /// first, and the name in UTF-8; a condition ends with a success byte. "pé" has length 3, as é
    /// takes two bytes. Where a kind carries no name or success flag, the row expects "" or false.
    /// </summary>
    public static TheoryData<string, byte[], byte, string, bool> TriggerPayloads => new()
    {
        { "a success of door", [0, 4, 0, 0, 0, (byte)'d', (byte)'o', (byte)'o', (byte)'r', 1], TriggerConditionPayload.Condition, "door", true },
        { "a removal of door", [0, 4, 0, 0, 0, (byte)'d', (byte)'o', (byte)'o', (byte)'r', 0], TriggerConditionPayload.Condition, "door", false },
        { "a name counted in UTF-8 bytes", [0, 3, 0, 0, 0, (byte)'p', 0xC3, 0xA9, 1], TriggerConditionPayload.Condition, "pé", true },
        { "met", [1], TriggerConditionPayload.Met, "", false },
        { "the outcome win", [2, 3, 0, 0, 0, (byte)'w', (byte)'i', (byte)'n'], TriggerConditionPayload.Outcome, "win", false },
    };

    [Theory]
    [MemberData(nameof(TriggerPayloads))]
    public void ATriggerConditionPayloadIsWrittenAndReadAsItsLayoutSays(string what, byte[] bytes, byte kind, string name, bool success)
    {
        var written = new ArrayBuffer();
        Assert.True(kind switch
        {
            TriggerConditionPayload.Condition => TriggerConditionPayload.WriteCondition(written, name, success),
            TriggerConditionPayload.Met => Write(() => TriggerConditionPayload.WriteMet(written)),
            _ => TriggerConditionPayload.WriteOutcome(written, name),
        });
        Assert.True(bytes.AsSpan().SequenceEqual(written.AsSpan()), $"{what}: {Convert.ToHexString(written.AsSpan())}");

        var read = new ArrayBuffer();
        read.AddRange(bytes, bytes.Length);
        var reader = read.CreateReader();
        Assert.True(TriggerConditionPayload.TryRead(ref reader, out byte readKind, out string readName, out bool readSuccess), what);
        // The 0 requires the reader to have used up every byte, so a field left unread fails as
        // well.
        Assert.Equal((kind, name, success, 0), (readKind, readName, readSuccess, reader.Remaining));
    }

    [Fact]
    public void ANameLongerThan256BytesIsNeitherWrittenNorRead()
    {
        var written = new ArrayBuffer();
        // The limit counts bytes, not characters: 129 é make 258 bytes and are refused, while the
        // 128 below make exactly 256 and pass.
        Assert.False(TriggerConditionPayload.WriteCondition(written, new string('é', 129), true));
        Assert.False(TriggerConditionPayload.WriteOutcome(written, new string('x', 257)));
        // A refused write must leave the buffer empty, with no kind byte or length left behind.
        Assert.Equal(0, written.Count);
        Assert.True(TriggerConditionPayload.WriteOutcome(written, new string('x', 256)));
        Assert.NotNull(TriggerConditionPayload.NameFault(new string('é', 129)));
        Assert.Null(TriggerConditionPayload.NameFault(new string('é', 128)));

        // The length bytes 1, 1, 0, 0 read as 1 + 256 = 257, and no text follows. The reader must
        // therefore refuse on the limit, before it notices that the data runs out.
        var bytes = new byte[] { 0, 1, 1, 0, 0 };
        var read = new ArrayBuffer();
        read.AddRange(bytes, bytes.Length);
        var reader = read.CreateReader();
        Assert.False(TriggerConditionPayload.TryRead(ref reader, out _, out _, out _));
        Assert.Equal(DecodeFailure.StringBeyondLimit, reader.Error.Reason);
    }

    [Fact]
    public void ATimeStepIsTheSubCommandThenTheStepAsAFloat()
    {
        var written = new ArrayBuffer();
        TimelineTimePayload.Write(written, 0.5f);
        // The sub-command 3 takes two bytes, low byte first; 0.5 is 0x3F000000 as a float, so its
        // 3F comes last.
        Assert.Equal([3, 0, 0, 0, 0, 0x3F], written.AsSpan().ToArray());

        var appended = new ArrayBuffer();
        // Here the sub-command is already in the buffer and AppendStep adds only the four bytes of
        // the float, which gives the same six bytes in all as Write.
        appended.AddRange(new byte[] { 3, 0 }, 2);
        TimelineTimePayload.AppendStep(appended, 1f / 60f);
        var reader = appended.CreateReader();
        Assert.True(reader.TryReadUI16(out ushort sub));
        Assert.True(TimelineTimePayload.TryReadStep(ref reader, out float step));
        Assert.Equal((TimelineTimePayload.SubCommand, 1f / 60f, TimelineTimePayload.Size), (sub, step, appended.Count));
    }

    /// <summary>
    /// Lets a writer that returns nothing stand as an arm of the switch above, whose arms must
    /// yield a bool.
    /// </summary>
    private static bool Write(Action write)
    {
        write();
        return true;
    }
}
