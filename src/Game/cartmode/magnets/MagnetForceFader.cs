using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>A trigger that fades out the strength of the magnet of what enters it.</summary>
[ContentType]
public sealed class MagnetForceFader : Component, ITriggerEnterHandler
{
    public float fadeTimeSecond = 2f;

    public void OnTriggerEnter(Collider other) => other?.GetComponent<Magnet>()?.TurnOffForceOverTime(fadeTimeSecond);
}
