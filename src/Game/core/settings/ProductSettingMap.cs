using Engine.Assets;

namespace Quillfrost.Core;

/// <summary>The product settings by product name. Shared read-only; main thread.</summary>
[ContentType]
public sealed class ProductSettingMap : SettingsAsset
{
    /// <summary>The product name under which arcade mode ("-adm") finds its settings.</summary>
    public const string ArcadeModeName = "ArcadeMode";

    /// <summary>The product name under which the touch-screen cart mode ("-cart") finds its settings.</summary>
    public const string CartModeName = "Cartwhirl";

    public Product[] ProductList = [];

    /// <summary>The first entry whose name equals the given one, or none.</summary>
    public ProductSetting? Find(string productName)
    {
        foreach (var product in ProductList)
        {
            if (product is not null && string.Equals(product.productName, productName, StringComparison.Ordinal))
            {
                return product.setting;
            }
        }

        return null;
    }

    /// <summary>One product and its settings.</summary>
    public sealed class Product
    {
        public string productName = string.Empty;

        public ProductSetting? setting;
    }
}
