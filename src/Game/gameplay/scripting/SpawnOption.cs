using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// One option of a spawn, chosen by player count (<see cref="Utls.FindIndexMatchRequirement"/>): it applies from
/// <see cref="playerCount"/> players on and spawns <see cref="group"/>. Content type, shared read-only.
/// </summary>
[ContentType]
public sealed class SpawnOption : SettingsAsset, RequirementInterface
{
    /// <summary>The option's authored difficulty label; the choice by player count does not consult it.</summary>
    public ADMIN_DIFFICULTY difficulty = ADMIN_DIFFICULTY.AD_NO_CHANGE;

    /// <summary>The smallest number of players for which the option applies.</summary>
    public int playerCount;

    /// <summary>What the option spawns.</summary>
    public RandomSpawnGroup? group;

    public int GetPlayerCountReq() => playerCount;
}
