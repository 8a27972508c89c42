using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// True when exactly <see cref="requiredPlayerCount"/> player shells are in the game now (the registry's count, which
/// the run time's player count forwards). Content type, shared and stateless; main thread only.
/// </summary>
[ContentType]
public sealed class PlayerCountCondition : Condition
{
    public int requiredPlayerCount;

    public override bool Evaluate() => NetObjManager.GetShellCount() == requiredPlayerCount;
}
