using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>The game setting of a cart-mode scene: the game setting plus the cart every player starts with. Shared read-only; main thread.</summary>
[ContentType]
public sealed class Cartwhirl_GameSetting : GameSetting
{
    /// <summary>The resource id of the cart every player starts with.</summary>
    public AssetReferenceResID? defaultShoppingCart;
}
