using Engine.Logging;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Base of a ragdoll's behaviours (components on the puppet's object or below it). The puppet activates its
/// enabled behaviours when it sets its muscles up (<see cref="OnActivate"/>) and again each time it is revived
/// (<see cref="OnReactivate"/>), so a behaviour can set its muscles' run-time multipliers (<see cref="MuscleState"/>).
/// Main thread, inside the puppet's set-up or revival.
/// </summary>
public abstract class PuppetBehaviourBase : Component
{
    /// <summary>The puppet that activated the behaviour; none before.</summary>
    public RagdollPuppet? Puppet { get; private set; }

    /// <summary>The puppet set its muscles up with this behaviour among its own.</summary>
    protected virtual void OnActivate()
    {
    }

    /// <summary>The puppet came back to life.</summary>
    protected virtual void OnReactivate()
    {
    }

    internal void Activate(RagdollPuppet puppet, bool again)
    {
        Puppet = puppet;
        try
        {
            if (again)
            {
                OnReactivate();
            }
            else
            {
                OnActivate();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Ragdoll behaviour {GetType().Name} on '{Name}'");
        }
    }
}
