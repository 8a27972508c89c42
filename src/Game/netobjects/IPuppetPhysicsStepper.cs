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

    /// <summary>Adds the puppet to the stepper's list unless it is listed.</summary>
    void Register(RagdollPuppet puppet);

    /// <summary>Removes the puppet from the list.</summary>
    void Unregister(RagdollPuppet puppet);
}
