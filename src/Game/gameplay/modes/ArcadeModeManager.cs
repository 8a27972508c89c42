using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Placed in the scenes of arcade installations that an outside arcade-management system runs: at its creation it
/// installs a new <see cref="ThridPartyArcadeGameMode"/> on the run time, replacing the mode the boot machine
/// installed. No fields. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class ArcadeModeManager : Component
{
    protected override void Awake() => GameRunTime.Instance?.SetGameMode(new ThridPartyArcadeGameMode());
}
