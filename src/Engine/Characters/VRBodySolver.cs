using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// The body solver of a headset player's body: its head and hand targets, its locomotion foot distance, the platform
/// motion it is told about and its reset. Its arms reach for their targets: after the body's animator writes the
/// pose (once a frame without one), each arm with a position weight above 0 bends its elbow so that the hand meets
/// the target (blended by the weight), its bones stretched by the arm-length multiplier; out of reach, the arm
/// points straight at it. The head and legs are not solved. Main thread.
/// </summary>
[ContentType]
public sealed class VRBodySolver : Component, IPoseModifier
{
    private Animator? animator;
    private bool registered;

    public Transform? headTarget;

    public Transform? leftArmTarget;

    public Transform? rightArmTarget;

    public VRArm leftArm = new();

    public VRArm rightArm = new();

    /// <summary>The distance between the feet when stepping, metres.</summary>
    public float locomotionFootDistance = 0.3f;

    /// <summary>The platform motion reported since the last reset, summed: translation and rotation.</summary>
    public Vector3 PlatformTranslation { get; private set; }

    public Quaternion PlatformRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Tells the solver the ground moved under it: by the delta, turning by the rotation about the pivot.</summary>
    public void AddPlatformMotion(Vector3 deltaPosition, Quaternion deltaRotation, Vector3 pivot)
    {
        PlatformTranslation += deltaPosition;
        PlatformRotation = Quaternion.Normalize(deltaRotation * PlatformRotation);
    }

    /// <summary>Forgets the solver's state, as after a teleport.</summary>
    public void ResetSolver()
    {
        PlatformTranslation = Vector3.Zero;
        PlatformRotation = Quaternion.Identity;
    }

    void IPoseModifier.ApplyPose()
    {
        Reach(leftArm, leftArmTarget);
        Reach(rightArm, rightArmTarget);
    }

    protected override void OnEnable()
    {
        animator = CharacterSystem.For(Loop).Attach(this, this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            CharacterSystem.For(Loop).Detach(this, animator);
            registered = false;
        }
    }

    private static void Reach(VRArm arm, Transform? target)
    {
        if (arm.upperArm is not { IsDestroyed: false } upper || arm.forearm is not { IsDestroyed: false } fore || arm.hand is not { IsDestroyed: false } hand)
        {
            return;
        }

        if (!arm.HasRest)
        {
            arm.HasRest = true;
            arm.RestForearm = fore.LocalPosition;
            arm.RestHand = hand.LocalPosition;
        }

        var weight = Math.Clamp(arm.positionWeight, 0f, 1f);
        var stretch = weight > 0f && float.IsFinite(arm.armLengthMultiplier) ? MathF.Max(arm.armLengthMultiplier, 0.01f) : 1f;
        fore.LocalPosition = arm.RestForearm * stretch;
        hand.LocalPosition = arm.RestHand * stretch;
        if (weight <= 0f || target is not { IsDestroyed: false })
        {
            return;
        }

        var shoulder = upper.Position;
        var elbow = fore.Position;
        var wrist = hand.Position;
        var goal = Vector3.Lerp(wrist, target.Position, weight);
        var upperLength = Vector3.Distance(shoulder, elbow);
        var lowerLength = Vector3.Distance(elbow, wrist);
        var toGoal = goal - shoulder;
        var distance = toGoal.Length();
        if (upperLength < 1e-5f || lowerLength < 1e-5f || distance < 1e-5f)
        {
            return;
        }

        var reach = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-4f, (upperLength + lowerLength) * 0.99999f);
        var direction = toGoal / distance;

        // Keep the elbow bending the way it bends now; a straight arm bends backward-down.
        var bendPlane = Vector3.Cross(elbow - shoulder, wrist - shoulder);
        if (bendPlane.LengthSquared() < 1e-10f)
        {
            bendPlane = Vector3.Cross(direction, Vector3.UnitY);
            if (bendPlane.LengthSquared() < 1e-10f)
            {
                bendPlane = Vector3.UnitX;
            }
        }

        var cosShoulder = Math.Clamp(((upperLength * upperLength) + (reach * reach) - (lowerLength * lowerLength)) / (2f * upperLength * reach), -1f, 1f);
        var elbowDirection = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(bendPlane), -MathF.Acos(cosShoulder)));
        upper.Rotation = Quaternion.Normalize(FromTo(elbow - shoulder, elbowDirection) * upper.Rotation);
        var newElbow = fore.Position;
        fore.Rotation = Quaternion.Normalize(FromTo(hand.Position - newElbow, (shoulder + (direction * reach)) - newElbow) * fore.Rotation);
    }

    /// <summary>The shortest turn that takes the direction of <paramref name="from"/> to that of <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        var cross = Vector3.Cross(a, b);
        if (cross.LengthSquared() < 1e-12f)
        {
            var side = MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, side)), MathF.PI);
        }

        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
