using System.Diagnostics.CodeAnalysis;
using Engine.Characters;
using Engine.Messaging;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The base of the game's own monster motions on the platform's motion controller: the shared routines every motion
/// builds on. It finds the monster's prop (<see cref="FindProp"/>), registers and tests the motion's animator states
/// (<see cref="QftMotion"/>.States), writes the motion's animation phase into the controller's layer state
/// (<see cref="WritePhase(int, bool)"/>), offers the three ways of handling the animation's movement and the
/// hit-direction parameter (<see cref="QftMotion"/>.Movement), the input-key activation and update tests, and the
/// message road: <see cref="OnMessageReceived"/> asks <see cref="TryTakeMessage"/> whether a message starts the
/// motion, then applies the motion's <see cref="Retrigger"/> rule.
/// <para>
/// A motion runs only where its controller is enabled, which is the peer that hosts the monster; the other peers
/// see its phase through the motion-state sync. Main thread, inside the controller's update or message delivery.
/// </para>
/// </summary>
public abstract partial class QftMotion : MotionBase
{
    /// <summary>The phase of no motion.</summary>
    public const int PHASE_UNKNOWN = AnimationPhases.Unknown;

    /// <summary>The monster's prop, found on first need and kept; none while it is not found.</summary>
    protected PropShell? enemyProp;

    private bool reachedStates;

    /// <summary>What a message that would start the motion does while the motion is active.</summary>
    public enum RetriggerRule
    {
        /// <summary>The message stays unhandled and goes on to the layer's next motion.</summary>
        IgnoreWhileActive,

        /// <summary>The motion ends itself and asks to be activated again, so each message restarts it.</summary>
        Restart,
    }

    /// <summary>This motion's rule for a starting message that arrives while it is active.</summary>
    protected virtual RetriggerRule Retrigger => RetriggerRule.IgnoreWhileActive;

    /// <summary>
    /// The nearest networked prop on or above the object that owns the controller's input source, found on first
    /// need and kept; none while there is none (the motion then skips its prop steps).
    /// </summary>
    public PropShell? FindProp()
    {
        if (enemyProp is { IsDestroyed: false })
        {
            return enemyProp;
        }

        enemyProp = Controller?.InputSourceOwner.GetComponentInParent<PropShell>(includeInactive: true);
        return enemyProp;
    }

    /// <summary>Marks the motion's start; overrides write their phase first and end with this.</summary>
    public override bool Activate(MotionBase? previousMotion)
    {
        reachedStates = false;
        return base.Activate(previousMotion);
    }

    /// <summary>
    /// A message reached the motion: ignored when missing or already handled; otherwise, when
    /// <see cref="TryTakeMessage"/> takes it, the motion asks to be activated with the parameter it gave (by the
    /// <see cref="Retrigger"/> rule while it is active) and marks it handled.
    /// </summary>
    public override void OnMessageReceived(Message message)
    {
        if (message is null || message.IsHandled || Controller is not { } controller || !TryTakeMessage(message, out int parameter))
        {
            return;
        }

        if (IsActive)
        {
            if (Retrigger == RetriggerRule.IgnoreWhileActive)
            {
                return;
            }

            // The controller refuses a request for its active motion, so a restart ends the motion first.
            Deactivate();
        }

        controller.ActivateMotion(this, parameter);
        message.IsHandled = true;
    }

    /// <summary>
    /// Whether the message starts this motion, and with which activation parameter. The base takes none. Fields the
    /// motion sets here are in place when its <see cref="MotionBase.Activate"/> runs.
    /// </summary>
    protected virtual bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        return false;
    }

    /// <summary>An unhandled <see cref="AnimationTriggerMessage"/> with the id.</summary>
    protected static bool IsTrigger(Message? message, int id, [NotNullWhen(true)] out AnimationTriggerMessage? trigger)
    {
        trigger = message as AnimationTriggerMessage;
        if (trigger is null || trigger.IsHandled || trigger.Id != id)
        {
            trigger = null;
            return false;
        }

        return true;
    }

    /// <summary>An unhandled <see cref="CombatMessage"/> with the id whose defender is this controller's own object.</summary>
    protected bool IsCombatForMe(Message? message, int id, [NotNullWhen(true)] out CombatMessage? combat)
    {
        combat = message as CombatMessage;
        if (combat is null || combat.IsHandled || combat.Id != id || Controller is null || !ReferenceEquals(combat.Defender, Controller.SceneObject))
        {
            combat = null;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Writes the phase into this motion's layer of the controller's animation state with the auto-clear flag; the
    /// parameter becomes 0 and the form stays.
    /// </summary>
    protected void WritePhase(int phase, bool autoClear) => Controller?.SetAnimatorMotionPhase(LayerIndex, phase, autoClear);

    /// <summary>Writes the phase and the parameter (form kept) with the auto-clear flag.</summary>
    protected void WritePhase(int phase, int parameter, bool autoClear) => Controller?.SetAnimatorMotionPhase(LayerIndex, phase, parameter, autoClear);

    /// <summary>Writes the phase, the form and the parameter with the auto-clear flag.</summary>
    protected void WritePhase(int phase, int form, int parameter, bool autoClear) => Controller?.SetAnimatorMotionPhase(LayerIndex, phase, form, parameter, autoClear);

    /// <summary>Asks the controller to activate this motion with the parameter at its layer's next update.</summary>
    protected MotionBase? RequestActivation(int parameter = 0) => Controller?.ActivateMotion(this, parameter);

    /// <summary>
    /// The activation test of the motions started by an input key: startable, the character on the ground and the
    /// input source reporting the key pressed.
    /// </summary>
    protected bool TestInputKeyActivate(int key) => IsStartable && Controller is { IsGrounded: true } controller && controller.InputSource.IsPressed(key);

    /// <summary>
    /// The update test of the motions started by an input key: the motion keeps running while the animation has not
    /// yet entered its states; from then on only while the input source reports the key pressed.
    /// </summary>
    protected bool TestInputKeyUpdate(int key)
    {
        reachedStates |= IsAnimatorActive;
        return !reachedStates || (Controller is { } controller && controller.InputSource.IsPressed(key));
    }
}
