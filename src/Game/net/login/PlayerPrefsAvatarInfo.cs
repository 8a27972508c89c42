using Engine.Storage;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The avatar view over the local preferences store, for modes without a lobby: the best score and the chosen
/// model, read on each call (0 when absent), and no owned items. The cart mode derives its own. Main thread.
/// </summary>
public class PlayerPrefsAvatarInfo : IAvatarInfo
{
    public const string K_PLAYER_SCORE_KEY = "PLAYER_SCORE_KEY";
    public const string K_PLAYER_MODEL_ID = "PLAYER_MODEL_ID";
    public const string K_PLAYER_CART_ID = "PLAYER_CART_ID";

    public AvatarOwnedItemInfoArray ownedItem { get; } = new();

    public int Score => Preferences.GetInt(K_PLAYER_SCORE_KEY, 0);

    public int CharacterModel => Preferences.GetInt(K_PLAYER_MODEL_ID, 0);

    public AvatarOwnedItemInfoArray OwnedItems => ownedItem;
}
