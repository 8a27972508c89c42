using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Takes the melee clips' "MeleeAttackEvent" and does nothing with it, so that those clips can play on objects that
/// have no animation-event handler (sample and preview characters). Content type; main thread only.
/// </summary>
[ContentType]
public sealed class GPUSampleAnimationEventDummy : Component
{
    public void MeleeAttackEvent()
    {
    }
}
