using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>Deactivates its object at start while the tutorial runs (<see cref="GameRunTime.TutorialMode"/>). Main thread.</summary>
[ContentType]
public sealed class HideIfTutorial : Component
{
    protected override void Start()
    {
        if (GameRunTime.Instance is { TutorialMode: true })
        {
            SceneObject.SetActive(false);
        }
    }
}
