using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;

namespace Quillfrost.Cartmode;

/// <summary>
/// Lets scene data react to the path generator's level-ready event: from its creation to its destruction it invokes
/// <see cref="onLevelReadyEvent"/> each time a generation has made its first segments. Main thread.
/// </summary>
[ContentType]
public sealed class LevelGeneratorEventHandler : Component
{
    /// <summary>Invoked when the level is ready.</summary>
    public SceneEvent onLevelReadyEvent { get; set; } = new();

    protected override void Awake() => LevelGenerator.onReady += OnLevelReady;

    protected override void OnDestroy() => LevelGenerator.onReady -= OnLevelReady;

    private void OnLevelReady() => onLevelReadyEvent.Invoke();
}
