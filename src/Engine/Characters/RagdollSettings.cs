using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Stand-in for the ragdoll facility's global settings object: the scene's one instance keeps the puppets registered
/// with it. While none is enabled, <see cref="Current"/> is none and callers skip the registration. Main thread.
/// </summary>
[ContentType]
public sealed class RagdollSettings : Component
{
    [ThreadStatic]
    private static RagdollSettings? current;

    private readonly List<RagdollPuppet> puppets = [];

    /// <summary>The enabled settings object of this thread's loop, or none.</summary>
    public static RagdollSettings? Current => current is { IsDestroyed: false } settings ? settings : null;

    public IReadOnlyList<RagdollPuppet> Puppets => puppets;

    /// <summary>Adds the puppet unless it is registered already.</summary>
    public void Register(RagdollPuppet puppet)
    {
        ArgumentNullException.ThrowIfNull(puppet);
        if (!puppets.Contains(puppet))
        {
            puppets.Add(puppet);
        }
    }

    public void Unregister(RagdollPuppet puppet) => puppets.Remove(puppet);

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }
}
