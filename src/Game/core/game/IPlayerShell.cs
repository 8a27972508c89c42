using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// A player's networked shell as the game core reads it: what the scene server relays for the player (its entity
/// id, scene token and integer stats), its avatar (body) prop, and the few operations the core calls. The
/// registry's player shell implements it. Main thread only.
/// </summary>
public interface IPlayerShell
{
    /// <summary>The low 32 bits of the relayed entity id.</summary>
    int EntityId { get; }

    /// <summary>Whether the server has relayed the player's state yet.</summary>
    bool HasRelayedState { get; }

    /// <summary>The relayed token of the scene the player is in.</summary>
    int ActiveSceneToken { get; }

    /// <summary>The player's avatar prop, or none before it is attached.</summary>
    IAvatarProp? PlayerControlledProp { get; }

    /// <summary>The relayed integer stat of that type; 0 when none was relayed.</summary>
    int GetStat(PlayerStatType statType);

    /// <summary>Stages the stat for the scene server; staged stats go out with the shell's next frame update.</summary>
    void SetStatByType(int value, PlayerStatType statType);

    /// <summary>Prepares the shell for a new game (the local player's rig targets; a remote player's avatar refresh).</summary>
    void InitPerGame();

    /// <summary>Scales the player model to the headset height in metres; answers the model's scale factor.</summary>
    float SetScale(float height);
}
