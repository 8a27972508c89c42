using Engine.Assets;
using Engine.Messaging;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mark of a boss prop: it makes the prop a boss (<see cref="PropShell.IsBoss"/>), announces the boss with
/// "BossAppeared" when the prop is spawned and its death with "BossDefeated", each with this component as the
/// message's data, for the boss bars and the respawn rule. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class BossComponent : BaseNetComponent, IBossComponent
{
    /// <summary>Bus message sent at the boss prop's spawn.</summary>
    public const string BossAppearedMessage = "BossAppeared";

    /// <summary>Bus message sent at the boss's death.</summary>
    public const string BossDefeatedMessage = "BossDefeated";

    /// <summary>The term of the boss's name.</summary>
    public string localizedName { get; set; } = string.Empty;

    /// <summary>The prop's spawn notice: the boss enters play.</summary>
    public void OnSpawn() => MessageBus.Send(BossAppearedMessage, this, this);

    /// <summary>Every client, from the health component's death.</summary>
    public void OnDied_RPC(uint attackerPropId) => MessageBus.Send(BossDefeatedMessage, this, this);
}
