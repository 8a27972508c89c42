namespace Quillfrost.Core;

/// <summary>The scene's decal manager as the game-state machine uses it; installed as <see cref="GameManager.Decals"/>. Main thread only.</summary>
public interface IDecalManager
{
    /// <summary>Empties the decal lists and queues, destroys the placed decals and collects garbage.</summary>
    void CleanUp();
}
