using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// A load step that loads one asset theme: globally, with persistent managers, or into this step's scene under
/// its object. Done once the theme is ready.
/// </summary>
[ContentType]
public sealed class ThemeAssetLoader : SceneLoadObject
{
    public bool globalAsset;

    public AssetTheme.ThemeByScene assetTheme = new();

    public override bool IsDone() => AssetTheme.Instance is not { } theme || theme.IsAssetReady(assetTheme);

    public override void Load()
    {
        if (AssetTheme.Instance is not { } theme)
        {
            return;
        }

        if (globalAsset)
        {
            theme.LoadTheme(assetTheme, AssetTheme.OnLoadQFTCoreManager);
        }
        else
        {
            theme.LoadThemeInScene(assetTheme, Transform);
        }
    }
}
