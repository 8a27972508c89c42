namespace Engine.Sequencing;

/// <summary>Whether a <see cref="PlayableDirector"/> advances its time each frame.</summary>
public enum PlayState
{
    Paused,
    Playing,
}
