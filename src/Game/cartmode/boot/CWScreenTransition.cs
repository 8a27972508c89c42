using Engine.Assets;
using Quillfrost.Gameplay;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart mode's full-screen transition: the interface's own, registered with the run time as it is made, so
/// that its fade-out done changes the scene. It lives across scenes; a scene that holds it and is loaded again
/// (the main menu after a run) makes a second one, which leaves at once and lets the first go on. Main thread.
/// </summary>
[ContentType]
public sealed class CWScreenTransition : ScreenTransition
{
    protected override void Awake()
    {
        base.Awake();
        if (CartwhirlGameRunTime.Instance is not { } runTime)
        {
            return;
        }

        if (runTime.screenTransitioner is { IsDestroyed: false } kept && !ReferenceEquals(kept, this))
        {
            Destroy(SceneObject);
            return;
        }

        runTime.SetScreenTransitioner(this);
    }
}
