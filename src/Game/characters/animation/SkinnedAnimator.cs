using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// A monster's animator interface on its motion controller and the bridge of its motion state to the other peers.
/// The controller hands it its animation state after each update in place of writing the animator's parameters; on
/// the prop's owner it writes layer 0's phase, form and parameter into the animation state machine and sends each
/// change of them to the scene server as a <see cref="MotionState"/> record (message 2019), which the scene server
/// relays in <see cref="SyncAnimations"/> to every other client, where the registry applies it here. On every
/// client it clears an auto-clear phase again after a short countdown (<see cref="CheckClear"/>). It also resumes the
/// old model's motion after a detail switch and starts the get-up motion when the monster's ragdoll gets up.
/// <para>
/// Files by concern: SkinnedAnimator.cs (fields, lifecycle), .Sync.cs (change detection, send, apply, auto-clear),
/// .Resume.cs (detail switch and get-up). Only layer 0 is synchronised. Main thread only: the controller's update,
/// the registry's frame update and the message handlers.
/// </para>
/// </summary>
[ContentType]
public sealed partial class SkinnedAnimator : BaseNetComponent, ISkinnedAnimator, IAnimatorInterface
{
    /// <summary>The character's animation state machine; none means the controller's, else the first below this object.</summary>
    public Animator? animator;

    /// <summary>The ragdoll behaviour that raises the get-up events; none means the one found beside the animator.</summary>
    public PuppetBehaviour? bp;

    // The last layer-0 phase, parameter and form seen on the owner.
    private readonly MotionState prevForDirtyCheck = new();
    private readonly Action<MotionActivatedMessage> motionActivated;
    private readonly Action getUpProne;
    private readonly Action getUpSunnySide;
    private MotionController? controller;
    private MotionBase? idleMotion;
    private MotionBase? getupMotion;
    private MotionBase? resumedMotion;
    private PuppetBehaviour? subscribedBehaviour;
    private int canClearCountDown = -1;

    // The hand stepper's step count when the last record was applied; −1 when no hand stepper times the animator.
    private long stepsAtApply = -1;

    public SkinnedAnimator()
    {
        motionActivated = MotionActivated;
        getUpProne = OnGetUpProne;
        getUpSunnySide = OnGetUpSunnySide;
    }

    /// <summary>The motion controller on this object, found at creation; none without one.</summary>
    public MotionController? Controller => controller;

    /// <summary>The controller's idle motion, found on the first frame.</summary>
    public MotionBase? IdleMotion => idleMotion;

    /// <summary>The controller's get-up motion (<see cref="IGetUpMotion"/>), found on the first frame.</summary>
    public MotionBase? GetUpMotion => getupMotion;

    /// <summary>The motion a detail switch started, until another motion activates.</summary>
    public MotionBase? ResumedMotion => resumedMotion;

    /// <summary>Frames left before the auto-clear; −1 while no countdown runs.</summary>
    public int CanClearCountDown => canClearCountDown;

    /// <summary>
    /// The layer-0 phase of the last motion state applied here: the owner's own, as it sends it, or a peer's, as
    /// the scene server relayed it; 0 until the first and each time a pooled prop is used again. An auto-clear
    /// clears the state machine's phase within a frame or two, not this, so it tells which phase the sync carried.
    /// </summary>
    public int SyncedPhase { get; private set; }

    /// <summary>Sets the three integer parameters of layer 0 to 0.</summary>
    public void ClearAnimationState()
    {
        if (animator is not { } target)
        {
            return;
        }

        target.SetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0, 0);
        target.SetInteger(AnimatorParamID.MOTION_STYLE_NAMES_0, 0);
        target.SetInteger(AnimatorParamID.MOTION_PARAMETER_NAMES_0, 0);
    }

    /// <summary>The hosting switch tells it the new host flag; there is nothing to switch here.</summary>
    public void ToggleHost(bool on)
    {
    }

    protected override void Awake()
    {
        controller = GetComponent<MotionController>();
        if (controller is not null)
        {
            controller.AnimatorInterface = this;
        }

        animator ??= controller?.animator ?? SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (bp is null && animator?.Transform.Parent is { } parent)
        {
            bp = parent.SceneObject.GetComponentInChildren<PuppetBehaviour>(includeInactive: true);
        }

        prevForDirtyCheck.AnimatorStates.Expend(0);
    }

    /// <summary>Also each time a pooled prop is used again: a clean animation state and the idle motion.</summary>
    protected override void OnEnable()
    {
        if (controller is not null)
        {
            var layers = controller.State.AnimatorStates;
            for (int i = 0; i < layers.Length; i++)
            {
                layers[i].MotionPhase = 0;
                layers[i].AutoClearMotionPhase = false;
                layers[i].AutoClearActiveTransitionID = 0;
            }
        }

        ClearAnimationState();
        SyncedPhase = 0;
        if (resumedMotion is null && idleMotion is not null)
        {
            controller?.ActivateMotion(idleMotion, 0);
        }

        ForgetRemembered();
        if (controller is not null)
        {
            controller.MotionActivated += motionActivated;
        }

        subscribedBehaviour = bp;
        if (subscribedBehaviour is not null)
        {
            subscribedBehaviour.OnGetUpProne += getUpProne;
            subscribedBehaviour.OnGetUpSupine += getUpSunnySide;
        }
    }

    /// <summary>The first frame: the idle motion (activated unless a motion was resumed) and the get-up motion.</summary>
    protected override void Start()
    {
        if (controller is null)
        {
            return;
        }

        idleMotion = FindMotion(controller, static m => m.IsEnabled && m.Category == 1);
        if (resumedMotion is null && idleMotion is not null)
        {
            controller.ActivateMotion(idleMotion, 0);
        }

        getupMotion = FindMotion(controller, static m => m is IGetUpMotion);
    }

    protected override void OnDisable()
    {
        if (controller is { IsDestroyed: false })
        {
            foreach (var layer in controller.Layers)
            {
                layer.ActiveMotion?.Deactivate();
            }

            controller.MotionActivated -= motionActivated;
        }

        if (subscribedBehaviour is not null)
        {
            subscribedBehaviour.OnGetUpProne -= getUpProne;
            subscribedBehaviour.OnGetUpSupine -= getUpSunnySide;
            subscribedBehaviour = null;
        }
    }

    protected override void OnDestroy()
    {
        if (controller is { IsDestroyed: false } && ReferenceEquals(controller.AnimatorInterface, this))
        {
            controller.AnimatorInterface = null;
        }
    }

    private static MotionBase? FindMotion(MotionController controller, Func<MotionBase, bool> match)
    {
        foreach (var layer in controller.Layers)
        {
            foreach (var motion in layer.Motions)
            {
                if (match(motion))
                {
                    return motion;
                }
            }
        }

        return null;
    }
}
