using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// A read-only view of the player's avatar, over the lobby's avatar record or over the local preferences; the
/// network client implements it and sets <see cref="Facade.avatarInfoInterface"/> at each login.
/// Main thread only.
/// </summary>
public interface IAvatarInfo
{
    /// <summary>The player's score.</summary>
    int Score { get; }

    /// <summary>The chosen character model.</summary>
    int CharacterModel { get; }

    /// <summary>The items the avatar owns.</summary>
    AvatarOwnedItemInfoArray OwnedItems { get; }
}
