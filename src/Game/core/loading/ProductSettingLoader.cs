using Engine.Assets;
using Engine.Scenes;

namespace Quillfrost.Core;

/// <summary>A load step that initialises the run time with its product and makes the active scene the run time's active scene.</summary>
[ContentType]
public sealed class ProductSettingLoader : SceneLoadObject
{
    public ProductSetting? productSetting;

    public override bool IsDone() => true;

    public override void Load()
    {
        if (GameRunTime.Instance is not { } runTime)
        {
            return;
        }

        runTime.InitOnce(productSetting);
        runTime.SetActiveScene(SceneManager.ActiveScene?.Name ?? string.Empty);
    }
}
