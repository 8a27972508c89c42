using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Relays the end events of an animator's transition animations: the clip events "FadeInDone" and "FadeOutDone",
/// which the animator sends to the components of its object, raise <see cref="fadeInDone"/> and
/// <see cref="fadeOutDone"/> (the cart mode's run time changes scene on the screen transition's fade-out done).
/// Main thread.
/// </summary>
[ContentType]
public sealed class TransitionUIEventHandler : Component
{
    public SceneEvent fadeOutDone = new();

    public SceneEvent fadeInDone = new();

    /// <summary>Called by the fade-in animation's end event; the argument is ignored.</summary>
    public void FadeInDone(string? _) => fadeInDone.Invoke();

    /// <summary>Called by the fade-out animation's end event; the argument is ignored.</summary>
    public void FadeOutDone(string? _) => fadeOutDone.Invoke();
}
