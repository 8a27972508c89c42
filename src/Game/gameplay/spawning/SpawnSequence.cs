using Engine.Assets;
using Engine.Logging;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// What a timed spawner releases, by player count: the option whose requirement is the largest at or below the
/// count (<see cref="Utls.FindIndexMatchRequirement"/>). It is itself a requirement entry only so that it can be
/// listed among them; asking it for a player count is an authoring error. Content type, shared read-only.
/// </summary>
[ContentType]
public sealed class SpawnSequence : SettingsAsset, RequirementInterface
{
    public SpawnOption?[] options = [];

    /// <summary>The option for the player count the game uses for difficulty; none when none applies.</summary>
    public SpawnOption? GetSpawnOption() => GetSpawnOption(PlayerCountForDifficulty());

    /// <summary>The option for the player count; none when no option's requirement is at or below it.</summary>
    public SpawnOption? GetSpawnOption(int playerCount)
    {
        int index = -1;
        return Utls.FindIndexMatchRequirement(playerCount, options, ref index) ? options[index] : null;
    }

    /// <summary>A sequence has no player count of its own: the question is logged and answers one no count reaches.</summary>
    public int GetPlayerCountReq()
    {
        Log.Error($"SpawnSequence {Key} was asked for a player count: it has none, its options have");
        return int.MaxValue;
    }

    private static int PlayerCountForDifficulty() =>
        GameRunTime.HasInstance ? GameRunTime.Instance?.gameDataProvider?.GetPlayerCountForDifficulty() ?? 0 : 0;
}
