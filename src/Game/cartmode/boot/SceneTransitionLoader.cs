using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>A scene load step (or scene event target) that asks the run time to change to <see cref="levelName"/> after <see cref="delay"/> seconds; done at once. Main thread.</summary>
[ContentType]
public sealed class SceneTransitionLoader : SceneLoadObject
{
    public string levelName = string.Empty;

    /// <summary>Seconds of game time before the screen is covered.</summary>
    public float delay;

    public override bool IsDone() => true;

    public override void Load() => CartwhirlGameRunTime.Instance?.ChangeScene(levelName, delay);
}
