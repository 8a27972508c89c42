using System.Numerics;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// One arm of a <see cref="VRBodySolver"/>: its bones from the upper arm to the hand, how strongly the hand is pulled
/// to the solver's target for that side (<see cref="positionWeight"/>, 0 leaves the animated arm), and
/// <see cref="armLengthMultiplier"/>, which stretches the arm's reach (1.15 reaches 15 % farther). Data; read by the
/// solver each frame.
/// </summary>
public sealed class VRArm
{
    public Transform? upperArm;

    public Transform? forearm;

    public Transform? hand;

    public float positionWeight;

    public float armLengthMultiplier = 1f;

    internal bool HasRest { get; set; }

    internal Vector3 RestForearm { get; set; }

    internal Vector3 RestHand { get; set; }
}
