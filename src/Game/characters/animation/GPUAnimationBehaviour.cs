using Engine.Animation;
using Engine.Assets;

namespace Quillfrost.Characters;

/// <summary>
/// Names the GPU-instanced animation that stands for its state of an animation graph, with its cross-fade length.
/// Entering the state does nothing: nothing in this game plays GPU-instanced animations, so the name is data for
/// the instancing. Settings content type.
/// </summary>
[ContentType]
public sealed class GPUAnimationBehaviour : StateBehaviour
{
    public string GpuAnimationName { get; set; } = string.Empty;

    /// <summary>Seconds of the cross-fade into the animation.</summary>
    public float fadeLength { get; set; } = 0.25f;

    /// <summary>The clips found for the name, kept between look-ups.</summary>
    [ContentIgnore]
    public List<AnimationClip> clipInfoCache { get; private set; } = [];

    protected override StateBehaviour Clone()
    {
        var copy = (GPUAnimationBehaviour)base.Clone();
        copy.clipInfoCache = [];
        return copy;
    }
}
