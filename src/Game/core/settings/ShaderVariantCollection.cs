using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>
/// A set of shader variants to prepare ahead of drawing. Themes gather those they load into
/// <see cref="AssetTheme.shaderToWarm"/>; the boot machine warms each one not warmed yet. Main thread.
/// </summary>
[ContentType]
public sealed class ShaderVariantCollection : SettingsAsset
{
    public List<string> variants = [];

    [ContentIgnore]
    public bool isWarmedUp { get; private set; }

    /// <summary>Prepares the variants; the software renderer needs nothing more than the mark.</summary>
    public void WarmUp() => isWarmedUp = true;
}
