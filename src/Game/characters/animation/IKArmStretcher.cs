using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// Stretches the arms of a headset player's body IK when the tracked hands reach past the arm's length: every
/// <see cref="updateTime"/> seconds each arm pulled toward its target gets the arm-length multiplier
/// (distance from shoulder to hand − <see cref="armLength"/>) × <see cref="stretchMultiplier"/> + 1, or 1 within
/// the arm's length; an arm not pulled gets 1. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class IKArmStretcher : Component
{
    private VRBodySolver? solver;
    private float elapsed;

    public float armLength { get; set; } = 0.5f;

    public float stretchMultiplier { get; set; } = 1.5f;

    /// <summary>Seconds between two updates of the multipliers.</summary>
    public float updateTime { get; set; } = 0.01f;

    /// <summary>The body IK found on this object on the first frame.</summary>
    [ContentIgnore]
    public VRBodySolver? Solver => solver;

    /// <summary>The multiplier for a hand at its distance from the shoulder; 1 when a bone is missing.</summary>
    public float GetArmLength(Transform? shoulder, Transform? hand)
    {
        if (shoulder is null || hand is null)
        {
            return 1f;
        }

        float d = Vector3.Distance(shoulder.Position, hand.Position);
        return d < armLength ? 1f : ((d - armLength) * stretchMultiplier) + 1f;
    }

    protected override void Start() => solver = GetComponent<VRBodySolver>();

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        if (!(elapsed > updateTime) || solver is null)
        {
            return;
        }

        elapsed = 0f;
        Stretch(solver.leftArm);
        Stretch(solver.rightArm);
    }

    private void Stretch(VRArm arm) =>
        arm.armLengthMultiplier = arm.positionWeight > 0f ? GetArmLength(arm.upperArm, arm.hand) : 1f;
}
