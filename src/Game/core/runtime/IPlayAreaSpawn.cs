using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// The scene's play-area spawn point as the game core reads it; the game rules' play-area spawn implements it and
/// registers itself with <see cref="GameRunTime.SetPlayAreaSpawn"/> before the characters spawn. Main thread only.
/// </summary>
public interface IPlayAreaSpawn
{
    bool isPlayableMap { get; }

    bool isScoringMap { get; }

    /// <summary>The play area moves: the local player's ragdoll then stays kinematic after the scene starts.</summary>
    bool isMovingPlayArea => false;

    /// <summary>The scene that follows the play area's scene; the empty text for none.</summary>
    string nextSceneToPreload => string.Empty;

    /// <summary>A temporary avatar's resource id for a map that is not playable; 0 or less for none.</summary>
    int tempAvatarResID { get; }

    /// <summary>The spawn point's transform.</summary>
    Transform Transform { get; }

    /// <summary>When the preconfigured rig persists: parents the rig under the spawn point and answers whether it did.</summary>
    bool SetRigOwnerShip();
}
