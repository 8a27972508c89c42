/*
 * Measures encoding and decoding of a pose notice, a command batch and a player snapshot, with the
 * protocol's codec as the baseline of each category and MemoryPack beside it. Setup builds each
 * message, encodes it to bytes, then decodes those bytes once into the instance that the decode
 * benchmarks reuse. Encode benchmarks share one output buffer per codec, so they depend on running
 * one at a time.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using Quillfrost.Protocol;
using Quillfrost.TestServers;

namespace Bench.Protocol;

/// <summary>
/// Encode and decode of the three heavy scene messages, the protocol's generated codec beside MemoryPack on classes
/// of the same fields. Ours encodes with the buffer form into the connection-sized buffer and decodes into a pooled
/// instance (cleared first, as the receive path does); MemoryPack serializes into a reused buffer writer and
/// deserializes into an existing instance.
/// </summary>
[MemoryDiagnoser]
[StableJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtocolBenchmarks
{
    /// <summary>
    /// Shared by the MemoryPack encode benchmarks; MpEncode rewinds it before each use.
    /// </summary>
    private readonly ArrayBufferWriter<byte> writer = new(16 * 1024);
    /// <summary>
    /// Passed by reference to each protocol encode, which can put another array in its place, hence
    /// the nullable type.
    /// </summary>
    private byte[]? buffer = new byte[16 * 1024];

    private ScenePropPoseNotice poses = null!;
    private ReplicatePropCommand batch = null!;
    private EntityClientSync sync = null!;
    private byte[] poseBytes = null!;
    private byte[] batchBytes = null!;
    private byte[] syncBytes = null!;
    private ScenePropPoseNotice pooledPoses = null!;
    private ReplicatePropCommand pooledBatch = null!;
    private EntityClientSync pooledSync = null!;

    private MpPoseNotice mpPoses = null!;
    private MpReplicatePropCommand mpBatch = null!;
    private MpEntityClientSync mpSync = null!;
    private byte[] mpPoseBytes = null!;
    private byte[] mpBatchBytes = null!;
    private byte[] mpSyncBytes = null!;
    /// <summary>
    /// Nullable because MemoryPack's Deserialize takes the target by reference and may assign it.
    /// </summary>
    private MpPoseNotice? mpPooledPoses;
    private MpReplicatePropCommand? mpPooledBatch;
    private MpEntityClientSync? mpPooledSync;

    [GlobalSetup]
    public void Setup()
    {
        poses = HeavyMessages.PoseNotice();
        batch = HeavyMessages.CommandBatch();
        sync = HeavyMessages.PlayerSnapshot();
        // The byte arrays must exist before the pooled instances below, which are filled from
        // them.
        poseBytes = Encode(poses);
        batchBytes = Encode(batch);
        syncBytes = Encode(sync);
        pooledPoses = Decoded(new ScenePropPoseNotice(), poseBytes);
        pooledBatch = Decoded(new ReplicatePropCommand(), batchBytes);
        pooledSync = Decoded(new EntityClientSync(), syncBytes);

        mpPoses = MpHeavyMessages.MpPoseNotice();
        mpBatch = MpHeavyMessages.MpCommandBatch();
        mpSync = MpHeavyMessages.MpPlayerSnapshot();
        mpPoseBytes = MemoryPackSerializer.Serialize(mpPoses);
        mpBatchBytes = MemoryPackSerializer.Serialize(mpBatch);
        mpSyncBytes = MemoryPackSerializer.Serialize(mpSync);
        // This overload creates the instance; the benchmarks later pass it back by reference to be
        // refilled.
        mpPooledPoses = MemoryPackSerializer.Deserialize<MpPoseNotice>(mpPoseBytes);
        mpPooledBatch = MemoryPackSerializer.Deserialize<MpReplicatePropCommand>(mpBatchBytes);
        mpPooledSync = MemoryPackSerializer.Deserialize<MpEntityClientSync>(mpSyncBytes);
    }

    /// <summary>
    /// Returning the result lets BenchmarkDotNet consume it, so the call can't be optimised away.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Poses: encode")]
    public int EncodePoses() => poses.__encode(ref buffer, 8);

    [Benchmark, BenchmarkCategory("Poses: encode")]
    public int MemoryPackEncodePoses() => MpEncode(mpPoses);

    [Benchmark(Baseline = true), BenchmarkCategory("Poses: decode")]
    public int DecodePoses() => Decode(pooledPoses, poseBytes);

    [Benchmark, BenchmarkCategory("Poses: decode")]
    public int MemoryPackDecodePoses() => MemoryPackSerializer.Deserialize(mpPoseBytes, ref mpPooledPoses);

    [Benchmark(Baseline = true), BenchmarkCategory("Commands: encode")]
    public int EncodeCommands() => batch.__encode(ref buffer, 8);

    [Benchmark, BenchmarkCategory("Commands: encode")]
    public int MemoryPackEncodeCommands() => MpEncode(mpBatch);

    [Benchmark(Baseline = true), BenchmarkCategory("Commands: decode")]
    public int DecodeCommands() => Decode(pooledBatch, batchBytes);

    [Benchmark, BenchmarkCategory("Commands: decode")]
    public int MemoryPackDecodeCommands() => MemoryPackSerializer.Deserialize(mpBatchBytes, ref mpPooledBatch);

    [Benchmark(Baseline = true), BenchmarkCategory("Snapshot: encode")]
    public int EncodeSnapshot() => sync.__encode(ref buffer, 8);

    [Benchmark, BenchmarkCategory("Snapshot: encode")]
    public int MemoryPackEncodeSnapshot() => MpEncode(mpSync);

    [Benchmark(Baseline = true), BenchmarkCategory("Snapshot: decode")]
    public int DecodeSnapshot() => Decode(pooledSync, syncBytes);

    [Benchmark, BenchmarkCategory("Snapshot: decode")]
    public int MemoryPackDecodeSnapshot() => MemoryPackSerializer.Deserialize(mpSyncBytes, ref mpPooledSync);

    /// <summary>
    /// Clears the instance before decoding, so each run starts from the same state instead of the
    /// previous run's contents. TryDecode advances pos from 0 towards the limit body.Length, and
    /// the final pos is returned.
    /// </summary>
    private static int Decode(IProtoObject pooled, byte[] body)
    {
        pooled.Clear();
        int pos = 0;
        pooled.TryDecode(body, ref pos, body.Length, out _);
        return pos;
    }

    /// <summary>
    /// Generic so that Setup gets the concrete message type back for its typed fields.
    /// </summary>
    private static T Decoded<T>(T message, byte[] body)
        where T : IProtoObject
    {
        Decode(message, body);
        return message;
    }

    /// <summary>
    /// Starts from a null buffer, which the encoder replaces through the reference. The array may
    /// be longer than the message, so it is trimmed to n bytes: Decode takes the array's length as
    /// the end of the message.
    /// </summary>
    private static byte[] Encode(IProtoObject message)
    {
        byte[]? bytes = null;
        int n = message.__encode(ref bytes, 0);
        return bytes.AsSpan(0, n).ToArray();
    }

    private int MpEncode<T>(T value)
    {
        // Without this rewind the output would pile up: a 100-byte message would report 100, then
        // 200. It keeps the allocated storage and, unlike Clear, doesn't zero it, which would add
        // to the measured time.
        writer.ResetWrittenCount();
        MemoryPackSerializer.Serialize(writer, value);
        return writer.WrittenCount;
    }
}
