using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>Announces a ground shake at its position with its force ("GroundShake" on the message bus), for scene events and animations. Content type; main thread.</summary>
[ContentType]
public sealed class GroundShaker : Component
{
    public float force = 1f;

    public void TriggerShake() => MiscParamMessage.Send(MiscParamMessage.GroundShake, Transform.Position, force);
}
