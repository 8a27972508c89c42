using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The avatar view over the lobby's avatar record: both records are shared, not copied, so later lobby data copied
/// into the same record shows here. Main thread.
/// </summary>
public sealed class NetAvatarInfo(AvatarBaseInfo baseInfo, AvatarOwnedItemInfoArray ownedItem) : IAvatarInfo
{
    public AvatarBaseInfo baseInfo { get; } = baseInfo ?? throw new ArgumentNullException(nameof(baseInfo));

    public AvatarOwnedItemInfoArray ownedItem { get; } = ownedItem ?? throw new ArgumentNullException(nameof(ownedItem));

    /// <summary>The avatar's experience truncated toward zero (a value beyond the 32-bit range saturates).</summary>
    public int Score
    {
        get
        {
            double exp = baseInfo.exp;
            return double.IsNaN(exp) ? 0 : (int)Math.Clamp(Math.Truncate(exp), int.MinValue, int.MaxValue);
        }
    }

    /// <summary>The low 32 bits of the avatar's model id.</summary>
    public int CharacterModel => unchecked((int)(uint)baseInfo.modeID);

    public AvatarOwnedItemInfoArray OwnedItems => ownedItem;
}
