using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// An authoring aid that shows one state of an animation graph: <see cref="Preview"/> plays the state named
/// <see cref="clipName"/> on <see cref="animator"/> and advances it by one frame time. There is no editor here, so
/// nothing calls it while an object is selected; <see cref="activePlaying"/> is kept as data. Content type; main
/// thread only.
/// </summary>
[ContentType]
public sealed class PreviewAnimation : Component
{
    public string clipName { get; set; } = string.Empty;

    public float time { get; set; }

    public Animator? animator { get; set; }

    public bool activePlaying { get; set; }

    public void Preview()
    {
        if (animator is not { IsDestroyed: false } target || string.IsNullOrEmpty(clipName))
        {
            return;
        }

        target.Play(clipName);
        target.Evaluate(Time.DeltaTime);
    }
}
