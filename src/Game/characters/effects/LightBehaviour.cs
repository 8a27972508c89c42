using Engine.Rendering;
using Engine.Sequencing;

namespace Quillfrost.Characters;

/// <summary>The data of one clip of a <see cref="LightTrack"/>: the light's colour and intensity while the clip plays.</summary>
public sealed class LightBehaviour : PlayableBehaviour
{
    public Color color { get; set; } = Color.White;

    public float intensity { get; set; } = 1f;
}
