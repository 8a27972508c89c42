namespace Quillfrost.Simulation;

public static partial class Tween
{
    /// <summary>Pauses the running tweens tagged <paramref name="tagId"/> (−1: every tween) from the next frame on.</summary>
    public static void PauseByTag(int tagId) => Commands?.PauseTween(tagId);

    /// <summary>Pauses every running tween, projectiles included, from the next frame on.</summary>
    public static void PauseAll() => PauseByTag(TweenCommandSystem.AllTags);

    /// <summary>Resumes the tweens tagged <paramref name="tagId"/> (−1: every tween) that are paused now, from the next frame on.</summary>
    public static void UnPauseByTag(int tagId) => Commands?.UnPauseTween(tagId);

    /// <summary>Resumes every tween that is paused now, from the next frame on.</summary>
    public static void UnPauseAll() => UnPauseByTag(TweenCommandSystem.AllTags);

    /// <summary>
    /// Stops the unfinished tweens tagged <paramref name="tagId"/> (−1: every tween): they are finished from the next
    /// frame on, keep the value they had, run their callbacks and are removed as if they had run out.
    /// </summary>
    public static void StopByTag(int tagId) => Commands?.StopTween(tagId);

    /// <summary>Stops every unfinished tween, projectiles included.</summary>
    public static void StopAll() => StopByTag(TweenCommandSystem.AllTags);
}
