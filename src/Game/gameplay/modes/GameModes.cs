using System.Runtime.CompilerServices;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The game rules' side of the game modes: the makers the game core installs through (<see cref="GameModeFactory"/>),
/// registered as the game's assembly loads, and the failure of the questions no mode answers. Main thread only.
/// </summary>
public static class GameModes
{
    /// <summary>The failure of a question that is not a mode question (nothing in the game asks it).</summary>
    internal static NotSupportedException NotSupported(string member) =>
        new($"{member} is not a game-mode question: no mode answers it.");

    // The game is one assembly: the rules register their modes as it loads, so every start (the program, a test rig,
    // a window program) has them before the boot machine's game-mode step runs.
#pragma warning disable CA2255 // Only this assembly's own core reads the registration.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => GameModeFactory.Register(
        static () => new SimulationGameMode(),
        static () => new LocalOperatorArcadeGameMode(),
        static () => new CartwhirlGameMode());
}
