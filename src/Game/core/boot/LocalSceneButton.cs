using Engine.Assets;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Core;

/// <summary>
/// A menu button that opens a scene the product plays locally (the infinite world's "Explore"): a press of the
/// <see cref="UIButton"/> on the same object loads <see cref="sceneName"/> in place of the menu, as "--scene" does
/// (<see cref="HostSceneRequest.OpenLocal"/>). Main thread.
/// </summary>
[ContentType]
public sealed class LocalSceneButton : Component
{
    private UIButton? button;

    /// <summary>The local scene to open.</summary>
    public string sceneName = string.Empty;

    protected override void OnEnable()
    {
        button = GetComponent<UIButton>();
        button?.onClick.AddListener(Open);
    }

    protected override void OnDisable() => button?.onClick.RemoveListener(Open);

    private void Open() => HostSceneRequest.OpenLocal(sceneName);
}
