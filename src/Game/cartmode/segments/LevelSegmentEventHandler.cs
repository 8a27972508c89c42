using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;

namespace Quillfrost.Cartmode;

/// <summary>
/// Lets scene data react to a segment's activation: from its creation to its destruction it invokes
/// <see cref="onActivateEvent"/> each time the path generator activates <see cref="ls"/>. Main thread.
/// </summary>
[ContentType]
public sealed class LevelSegmentEventHandler : Component
{
    private LevelSegment? subscribed;

    /// <summary>The segment whose activation is relayed.</summary>
    public LevelSegment? ls { get; set; }

    /// <summary>Invoked when the segment is activated.</summary>
    public SceneEvent onActivateEvent { get; set; } = new();

    protected override void Awake()
    {
        if (ls is { } segment)
        {
            subscribed = segment;
            segment.onActivate += OnActivate;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is { } segment)
        {
            segment.onActivate -= OnActivate;
            subscribed = null;
        }
    }

    private void OnActivate() => onActivateEvent.Invoke();
}
