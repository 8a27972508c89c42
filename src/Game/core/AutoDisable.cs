using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>Switches off authoring-only objects (helpers, markers) when the game runs.</summary>
[ContentType]
public sealed class AutoDisable : Component
{
    /// <summary>Keep the object inactive while the game plays.</summary>
    public bool disableInPlayMode = true;

    /// <summary>Deactivate the object at its first frame.</summary>
    public bool disableInReleaseBuild = true;

    protected override void Start()
    {
        if (disableInReleaseBuild)
        {
            SceneObject.SetActive(false);
        }

        if (disableInPlayMode)
        {
            SceneObject.SetActive(!Application.IsPlaying);
        }
    }
}
