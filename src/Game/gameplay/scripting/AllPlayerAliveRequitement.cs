using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Reports every frame whether no player's body has died: true while all are alive (also without players), false
/// once one has died. It reports whether or not checking is enabled. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class AllPlayerAliveRequitement : RequitementBase
{
    protected override void Update() => HandleResult(NetObjManager.CheckAllPlayerAlive() ? ResultType.RT_TRUE : ResultType.RT_FALSE);
}
