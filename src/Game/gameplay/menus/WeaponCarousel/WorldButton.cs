using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A control standing in the scene (the carousel's arrows, its select button): its collider is what the view's
/// crosshair points at, and a left click while the crosshair's ray meets it first presses it and is the control's
/// alone, not a trigger pull (<see cref="CameraRig"/> asks at each captured press). Main thread.
/// </summary>
[ContentType]
public sealed class WorldButton : Component
{
    /// <summary>Raised on each press; its calls are authored with the scene.</summary>
    public SceneEvent onClick { get; set; } = new();

    /// <summary>Whether presses are taken.</summary>
    public bool interactable = true;

    /// <summary>Presses so far.</summary>
    [ContentIgnore]
    public int Presses { get; private set; }

    /// <summary>Presses the control when it takes presses; answers whether it did.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Presses++;
        onClick.Invoke();
        return true;
    }
}
