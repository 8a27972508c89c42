using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI.Flows;

/// <summary>
/// The interface-flow orientation detector: in each frame it reads the screen's size (landscape when wider than
/// tall, else portrait) and, in its first frame and whenever that changes, reports the orientation to
/// <see cref="onOrientationDetected"/> and as the message "OnOrientationDetected" with the orientation to the
/// components of each of <see cref="targets"/> (a heads-up display, a camera). Until then it is undetected. Main
/// thread.
/// </summary>
[ContentType]
public sealed class OrientationDetector : Component
{
    /// <summary>The message the targets receive, with the orientation as its argument.</summary>
    public const string MessageName = "OnOrientationDetected";

    /// <summary>The objects whose components receive the orientation.</summary>
    public List<SceneObject> targets = [];

    /// <summary>The orientation last detected.</summary>
    public ScreenOrientation Orientation { get; private set; } = ScreenOrientation.Undetected;

    /// <summary>Heard with each newly detected orientation.</summary>
    [ContentIgnore]
    public UIEvent<ScreenOrientation> onOrientationDetected { get; } = new();

    /// <summary>The orientation of a surface of the size: landscape when wider than tall.</summary>
    public static ScreenOrientation Of(int width, int height) => width > height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    protected override void Update()
    {
        var now = Of(Screen.Width, Screen.Height);
        if (now == Orientation)
        {
            return;
        }

        Orientation = now;
        onOrientationDetected.Invoke(now);
        foreach (var target in targets)
        {
            if (target is { IsDestroyed: false })
            {
                target.SendMessage(MessageName, now);
            }
        }
    }
}
