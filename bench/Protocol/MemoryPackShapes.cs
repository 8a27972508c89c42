/*
 * Gives MemoryPack plain classes to serialize, nested under three roots: a pose notice holding
 * prop poses, a batch holding prop commands, and an entity sync holding a property block, a state
 * and an int array. MpHeavyMessages fills the roots and ProtocolBenchmarks measures them. The
 * classes are partial because MemoryPack's source generator adds their formatting code. Fields are
 * written in declaration order without names, so moving one changes the bytes.
 */
using MemoryPack;

#pragma warning disable CA1051 // Public fields mirror the wire records field for field.

namespace Bench.Protocol;

/// <summary>The reference serializer's classes of the same fields as the protocol's records, for side-by-side figures.</summary>
[MemoryPackable]
public sealed partial class MpPosition
{
    public double x;
    public double y;
    public double z;
}

/// <summary>
/// Needs no attribute: a struct of four floats holds no references, so MemoryPack copies it as one
/// 16-byte block.
/// </summary>
public record struct MpQuaternion(float X, float Y, float Z, float W);

[MemoryPackable]
public sealed partial class MpPose
{
    public int index;
    public MpPosition position = new();
    public MpQuaternion rotation;
}

[MemoryPackable]
public sealed partial class MpPropPose
{
    public uint propID;
    public float deltaTime;
    public byte switchVersion;
    public List<MpPose> otherPose = [];
}

[MemoryPackable]
public sealed partial class MpPoseNotice
{
    public List<MpPropPose> propPoses = [];
}

[MemoryPackable]
public sealed partial class MpPropCommand
{
    public ulong sourceAvatarID;
    public string subTransformName = "";
    public uint commandIssueID;
    public ushort command;
    public byte remoteOnly;
    public float issuedTime;
    public byte saveHistory;
    /// <summary>
    /// Carries a payload already encoded by the protocol's own codec, so MemoryPack copies it as
    /// length-prefixed bytes.
    /// </summary>
    public byte[] meta = [];
}

[MemoryPackable]
public sealed partial class MpReplicatePropCommand
{
    public uint propID;
    public uint parent_propID;
    public List<MpPropCommand> commands = [];
}

[MemoryPackable]
public sealed partial class MpDictProp
{
    public ulong id;
    public double hp;
    public double attack;
    public double moveSpeed;
    public double attackQuick;
    public string desc = "";
}

[MemoryPackable]
public sealed partial class MpEntityState
{
    public ulong eid;
    public ulong avatarID;
    public string avatarName = "";
    public ulong modelID;
    public ushort camp;
    public ulong groupID;
    public ushort etype;
    public ushort state;
    public ulong foe;
    public ulong master;
    public int curHP;
    public int maxHP;
    public float scale;
    public int activeSceneToken;
}

[MemoryPackable]
public sealed partial class MpEntityClientSync
{
    public MpDictProp props = new();
    public MpEntityState state = new();
    public int[] data = [];
}
