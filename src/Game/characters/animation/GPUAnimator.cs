using Engine.Assets;
using Engine.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// The animator interface of a GPU-instanced character: it takes the motion controller's state in place of the
/// animator and ignores it, as it ignores relayed motion states, and on its first frame removes the animation state
/// machine from its object, since the instancing plays the clips named below instead. Nothing in this game plays
/// them: the names are its only data. Main thread.
/// </summary>
[ContentType]
public sealed class GPUAnimator : BaseNetComponent, IAnimatorInterface
{
    public List<string> IdleAnimation = ["Zombie_Idle_1-v2_Full"];

    public List<string> walkAnimation = ["Zombie_Walk_F_5_Full_Loop"];

    public List<string> meleeAnimation = ["Zombie_Atk_Arms_3"];

    public List<string> deathBackwardAnimation = ["Zombie_Death_Hit_Back_1"];

    public List<string> deathForwardAnimation = ["Zombie_Death_Hit_Forward_1"];

    // Kept with one layer state like the skinned animator's, and never sent.
    private readonly MotionState motionState = new();
    private MotionController? controller;

    /// <summary>The motion controller on this object, found at creation.</summary>
    public MotionController? Controller => controller;

    public void SetAnimatorProperties(ref MotionControllerState state)
    {
    }

    public void SetAnimatorProperties_RPC(MotionState state)
    {
    }

    protected override void Awake()
    {
        controller = GetComponent<MotionController>();
        if (controller is not null)
        {
            controller.AnimatorInterface = this;
        }

        motionState.AnimatorStates.Expend(0);
    }

    protected override void Start()
    {
        if (GetComponent<Animator>() is { } stateMachine)
        {
            if (controller is not null && ReferenceEquals(controller.animator, stateMachine))
            {
                controller.animator = null;
            }

            Destroy(stateMachine);
        }
    }
}
