using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// One set of a boss's weak points, placed below the boss; the boss's health component collects the sets at
/// creation and, at each spawn, takes the set whose player-count requirement fits best. Content type; main thread.
/// </summary>
[ContentType]
public sealed class Weakness : Component, RequirementInterface
{
    /// <summary>The smallest player count this set is for.</summary>
    public int playerCountRequirement;

    public List<WeaknessSetting> weaknesses = [];

    public int GetPlayerCountReq() => playerCountRequirement;
}
