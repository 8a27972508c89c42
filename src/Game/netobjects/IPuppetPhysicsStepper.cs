using Engine.Characters;

namespace Quillfrost.NetObjects;

/// <summary>
/// The game rules' manual physics stepper of ragdoll puppets. It may not exist: <see cref="Current"/> is none then
/// and props skip it. The stepper installs itself when it is created. Main thread only.
/// </summary>
public interface IPuppetPhysicsStepper
{
    /// <summary>The stepper of the running game, or none.</summary>
    public static IPuppetPhysicsStepper? Current { get; set; }

    /// <summary>
    /// Whether it steps the world now, in place of the engine. An animator that updates in the physics step then
    /// updates only in the steps it runs, and stands still while it runs none (before the game starts).
    /// </summary>
    bool StepsByHand { get; }

    /// <summary>The physics steps it has run so far; it only grows.</summary>
    long StepsRun { get; }

    /// <summary>Adds the puppet to the stepper's list unless it is listed.</summary>
    void Register(RagdollPuppet puppet);

    /// <summary>Removes the puppet from the list.</summary>
    void Unregister(RagdollPuppet puppet);
}
