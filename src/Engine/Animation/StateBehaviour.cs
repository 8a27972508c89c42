using Engine.Assets;
using Engine.Characters;

namespace Engine.Animation;

/// <summary>
/// Base of behaviours attached to states of an <see cref="AnimatorGraph"/>. The graph keeps the authored instance;
/// each animator that plays the graph works on its own copy (<see cref="Clone"/>), so fields may hold per-character
/// state. The animator calls <see cref="OnStateEnter"/> when the state starts (at the start of a transition into
/// it), <see cref="OnStateUpdate"/> on each of its updates while the state plays (the source and the destination
/// of a running transition both), and <see cref="OnStateExit"/> when the state stops (at the end of the transition
/// out of it). Settings content type, so a graph can list a behaviour written as its own settings file. All calls
/// come on the main thread, inside the animator's update (after the frame's update callbacks, or inside the physics
/// step for an animator that animates with physics). An exception is logged and the animator goes on.
/// </summary>
[ContentType]
public class StateBehaviour : SettingsAsset
{
    /// <summary>The state started playing.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state plays on; <paramref name="stateInfo"/> holds its normalized time after this update.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state stopped playing.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The copy an animator works on: a shallow copy by default; override to copy owned lists.</summary>
    protected virtual StateBehaviour Clone() => (StateBehaviour)MemberwiseClone();

    /// <summary>The copy for one animator.</summary>
    internal StateBehaviour CopyForAnimator() => Clone();
}
