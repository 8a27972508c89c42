using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The procedural key poses of the humanoid clips. Each pose turns bones away from the rig's rest pose (every
/// bone's local rotation at rest, limbs hanging straight down, facing +z) and offsets the hips; poses between keys
/// are eased. Angles are authored in degrees about the bone's own axes: about x a positive angle leans the spine
/// forward and swings a hanging limb backward, about z it swings a hanging limb toward +x. Any thread: the tables
/// are built once and only read.
/// </summary>
internal static class HumanoidPoses
{
    /// <summary>Poses cover the bone ids below this: hips to hands.</summary>
    public const int BoneCount = 19;

    private const int H = (int)HumanBodyBones.Hips;
    private const int C = (int)HumanBodyBones.Chest;
    private const int Hd = (int)HumanBodyBones.Head;
    private const int UAL = (int)HumanBodyBones.LeftUpperArm;
    private const int UAR = (int)HumanBodyBones.RightUpperArm;
    private const int LAL = (int)HumanBodyBones.LeftLowerArm;
    private const int LAR = (int)HumanBodyBones.RightLowerArm;
    private const int ULL = (int)HumanBodyBones.LeftUpperLeg;
    private const int ULR = (int)HumanBodyBones.RightUpperLeg;
    private const int LLL = (int)HumanBodyBones.LeftLowerLeg;
    private const int LLR = (int)HumanBodyBones.RightLowerLeg;
    private const int FL = (int)HumanBodyBones.LeftFoot;
    private const int FR = (int)HumanBodyBones.RightFoot;

    private static readonly KeyPose[][] Sets = Build();

    /// <summary>
    /// Writes the pose of the motion at the normalized time of one play-through (0 to 1; looping sets wrap) into
    /// the rotations (indexed by bone id, at least <see cref="BoneCount"/> long) and the hips offset. Answers false,
    /// writing nothing, for <see cref="HumanoidMotion.None"/> or an unknown motion.
    /// </summary>
    public static bool Sample(HumanoidMotion motion, float phase, Span<Quaternion> rotations, out Vector3 hipsOffset)
    {
        hipsOffset = Vector3.Zero;
        var index = (int)motion;
        if (index <= 0 || index >= Sets.Length || Sets[index] is not { Length: > 0 } keys)
        {
            return false;
        }

        phase = Math.Clamp(float.IsFinite(phase) ? phase : 0f, 0f, 1f);
        var next = 1;
        while (next < keys.Length - 1 && keys[next].Time < phase)
        {
            next++;
        }

        var from = keys[next - 1];
        var to = keys[next];
        var span = to.Time - from.Time;
        var u = span > 1e-6f ? Math.Clamp((phase - from.Time) / span, 0f, 1f) : 1f;
        u = u * u * (3f - (2f * u));
        for (var bone = 0; bone < BoneCount; bone++)
        {
            rotations[bone] = Quaternion.Slerp(from.Rotations[bone], to.Rotations[bone], u);
        }

        hipsOffset = Vector3.Lerp(from.Hips, to.Hips, u);
        return true;
    }

    private static KeyPose[][] Build()
    {
        var sets = new KeyPose[(int)HumanoidMotion.Stun + 1][];
        sets[(int)HumanoidMotion.Idle] = Loop(
            K(0f, 0f, 0f, (C, 2, 0, 0), (UAL, 0, 0, -6), (UAR, 0, 0, 6), (LAL, -5, 0, 0), (LAR, -5, 0, 0)),
            K(0.5f, -0.01f, 0f, (C, 4, 0, 0), (Hd, -3, 0, 0), (UAL, 0, 0, -9), (UAR, 0, 0, 9), (LAL, -8, 0, 0), (LAR, -8, 0, 0)));
        sets[(int)HumanoidMotion.Walk] = Loop(
            K(0f, 0f, 0f, (C, 6, 0, 0), (ULL, -28, 0, 0), (ULR, 22, 0, 0), (LLL, 6, 0, 0), (LLR, 28, 0, 0), (FR, -10, 0, 0), (UAL, 24, 0, -5), (UAR, -24, 0, 5), (LAL, -15, 0, 0), (LAR, -25, 0, 0)),
            K(0.25f, 0.03f, 0f, (C, 6, 0, 0), (ULL, 2, 0, 0), (ULR, -10, 0, 0), (LLL, 8, 0, 0), (LLR, 55, 0, 0), (UAL, 0, 0, -5), (UAR, 0, 0, 5), (LAL, -15, 0, 0), (LAR, -15, 0, 0)),
            K(0.5f, 0f, 0f, (C, 6, 0, 0), (ULL, 22, 0, 0), (ULR, -28, 0, 0), (LLL, 28, 0, 0), (LLR, 6, 0, 0), (FL, -10, 0, 0), (UAL, -24, 0, -5), (UAR, 24, 0, 5), (LAL, -25, 0, 0), (LAR, -15, 0, 0)),
            K(0.75f, 0.03f, 0f, (C, 6, 0, 0), (ULL, -10, 0, 0), (ULR, 2, 0, 0), (LLL, 55, 0, 0), (LLR, 8, 0, 0), (UAL, 0, 0, -5), (UAR, 0, 0, 5), (LAL, -15, 0, 0), (LAR, -15, 0, 0)));
        sets[(int)HumanoidMotion.Strike] = Once(
            K(0f, 0f, 0f),
            K(0.35f, -0.05f, 0f, (C, -5, -25, 0), (UAR, -150, 0, 10), (LAR, -45, 0, 0), (ULL, -15, 0, 0), (LLR, 15, 0, 0)),
            K(0.6f, -0.08f, 0.05f, (C, 18, 20, 0), (UAR, -55, 0, 0), (LAR, -10, 0, 0), (UAL, 20, 0, -10), (ULL, -25, 0, 0), (LLL, 20, 0, 0), (LLR, 20, 0, 0)),
            K(1f, 0f, 0f));
        sets[(int)HumanoidMotion.Throw] = Once(
            K(0f, 0f, 0f),
            K(0.2f, -0.18f, 0f, (C, 35, 0, 0), (ULL, -35, 0, 0), (ULR, -35, 0, 0), (LLL, 60, 0, 0), (LLR, 60, 0, 0), (UAL, -45, 0, 0), (UAR, -45, 0, 0)),
            K(0.5f, 0f, 0f, (C, -12, -15, 0), (UAR, -170, 0, 0), (LAR, -55, 0, 0), (UAL, -30, 0, -20)),
            K(0.6f, -0.04f, 0.04f, (C, 18, 15, 0), (UAR, -80, 0, 0), (LAR, -5, 0, 0), (UAL, 15, 0, -10), (ULL, -20, 0, 0), (LLR, 15, 0, 0)),
            K(1f, 0f, 0f));
        sets[(int)HumanoidMotion.Fall] = Loop(
            K(0f, 0f, 0f, (C, -12, 0, 0), (Hd, -15, 0, 0), (UAL, -120, 0, -35), (UAR, -95, 0, 35), (LAL, -30, 0, 0), (LAR, -20, 0, 0), (ULL, -35, 0, 0), (LLL, 45, 0, 0), (ULR, -10, 0, 0), (LLR, 65, 0, 0)),
            K(0.5f, 0f, 0f, (C, -8, 0, 0), (Hd, -10, 0, 0), (UAL, -95, 0, -35), (UAR, -120, 0, 35), (LAL, -20, 0, 0), (LAR, -30, 0, 0), (ULL, -10, 0, 0), (LLL, 65, 0, 0), (ULR, -35, 0, 0), (LLR, 45, 0, 0)));
        sets[(int)HumanoidMotion.Crawl] = Loop(
            K(0f, -0.75f, 0f, (H, 90, 0, 0), (Hd, -55, 0, 0), (UAL, -165, 0, -10), (UAR, -110, 0, 10), (LAL, -10, 0, 0), (LAR, -40, 0, 0), (ULL, -35, 0, 0), (LLL, 70, 0, 0), (ULR, -5, 0, 0), (LLR, 20, 0, 0)),
            K(0.5f, -0.75f, 0f, (H, 90, 0, 0), (Hd, -55, 0, 0), (UAL, -110, 0, -10), (UAR, -165, 0, 10), (LAL, -40, 0, 0), (LAR, -10, 0, 0), (ULL, -5, 0, 0), (LLL, 20, 0, 0), (ULR, -35, 0, 0), (LLR, 70, 0, 0)));
        var lie = K(0f, -0.86f, -0.1f, (H, -90, 0, 0), (UAL, -10, 0, -20), (UAR, -10, 0, 20), (LAL, -10, 0, 0), (LAR, -10, 0, 0), (FL, -30, 0, 0), (FR, -30, 0, 0));
        sets[(int)HumanoidMotion.Lie] = Loop(lie, lie.At(0.5f));
        sets[(int)HumanoidMotion.GetUp] = Once(
            lie,
            K(0.35f, -0.7f, 0f, (H, -15, 0, 0), (C, 25, 0, 0), (ULL, -80, 0, 0), (ULR, -80, 0, 0), (LLL, 10, 0, 0), (LLR, 10, 0, 0), (UAL, 20, 0, -15), (UAR, 20, 0, 15)),
            K(0.65f, -0.42f, 0f, (C, 40, 0, 0), (ULL, -100, 0, 0), (ULR, -100, 0, 0), (LLL, 120, 0, 0), (LLR, 120, 0, 0), (FL, -20, 0, 0), (FR, -20, 0, 0), (UAL, -40, 0, -10), (UAR, -40, 0, 10)),
            K(1f, 0f, 0f));
        sets[(int)HumanoidMotion.Death] = Once(
            K(0f, 0f, 0f),
            K(0.3f, -0.05f, -0.05f, (C, -20, 0, 0), (Hd, -25, 0, 0), (UAL, -30, 0, -40), (UAR, -30, 0, 40), (LLL, 30, 0, 0), (LLR, 30, 0, 0)),
            K(0.7f, -0.5f, -0.3f, (H, -60, 0, 0), (C, -10, 0, 0), (UAL, -60, 0, -40), (UAR, -60, 0, 40), (ULL, -30, 0, 0), (ULR, -20, 0, 0), (LLL, 40, 0, 0), (LLR, 30, 0, 0)),
            lie.At(1f));
        sets[(int)HumanoidMotion.Stun] = Loop(
            K(0f, -0.03f, 0f, (C, -10, 8, 0), (Hd, -25, 15, 0), (UAL, -20, 0, -35), (UAR, -20, 0, 35), (LAL, -30, 0, 0), (LAR, -30, 0, 0), (LLL, 15, 0, 0), (LLR, 15, 0, 0)),
            K(0.5f, -0.05f, 0f, (C, -6, -8, 0), (Hd, -20, -15, 0), (UAL, -30, 0, -30), (UAR, -30, 0, 30), (LAL, -40, 0, 0), (LAR, -40, 0, 0), (LLL, 20, 0, 0), (LLR, 20, 0, 0)));
        return sets;
    }

    /// <summary>A looping set: the first pose is repeated at time 1, so the loop closes smoothly.</summary>
    private static KeyPose[] Loop(params KeyPose[] keys) => [.. keys, keys[0].At(1f)];

    private static KeyPose[] Once(params KeyPose[] keys) => keys;

    /// <summary>A key at the time with the hips lowered (y) and moved (z), and bones turned by (x, y, z) degrees.</summary>
    private static KeyPose K(float time, float hipsDown, float hipsForward, params (int Bone, float X, float Y, float Z)[] bones)
    {
        var rotations = new Quaternion[BoneCount];
        Array.Fill(rotations, Quaternion.Identity);
        const float toRadians = MathF.PI / 180f;
        foreach (var (bone, x, y, z) in bones)
        {
            rotations[bone] = Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
        }

        return new KeyPose(time, new Vector3(0f, hipsDown, hipsForward), rotations);
    }

    private sealed record KeyPose(float Time, Vector3 Hips, Quaternion[] Rotations)
    {
        public KeyPose At(float time) => this with { Time = time };
    }
}
