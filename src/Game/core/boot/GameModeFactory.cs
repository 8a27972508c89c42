namespace Quillfrost.Core;

/// <summary>
/// Makes the game modes that code below the game rules installs: the home mode and, under "-adm", the
/// operator-driven arcade mode for the boot machine, and the touch-screen cart mode for its loaders. The game rules
/// own the mode classes and register their makers as the game's assembly loads (<see cref="Register"/>); each call
/// of a maker gives a new mode object. Tests may replace a maker and put the registered ones back with
/// <see cref="ResetState"/>. Main thread only.
/// </summary>
public static class GameModeFactory
{
    private static Func<IGameMode> registeredSimulation = Unregistered;
    private static Func<IGameMode> registeredLocalOperatorArcade = Unregistered;
    private static Func<IGameMode> registeredCartwhirl = Unregistered;

    /// <summary>Makes a new home-play mode (the players drive the menus, no arcade options).</summary>
    public static Func<IGameMode> Simulation { get; set; } = Unregistered;

    /// <summary>Makes a new arcade mode whose operator drives the game from the admin menu.</summary>
    public static Func<IGameMode> LocalOperatorArcade { get; set; } = Unregistered;

    /// <summary>Makes a new mode of the touch-screen cart game.</summary>
    public static Func<IGameMode> Cartwhirl { get; set; } = Unregistered;

    /// <summary>Takes the game rules' makers, as the game's assembly loads, and makes them the current ones.</summary>
    public static void Register(Func<IGameMode> simulation, Func<IGameMode> localOperatorArcade, Func<IGameMode> cartwhirl)
    {
        registeredSimulation = simulation ?? throw new ArgumentNullException(nameof(simulation));
        registeredLocalOperatorArcade = localOperatorArcade ?? throw new ArgumentNullException(nameof(localOperatorArcade));
        registeredCartwhirl = cartwhirl ?? throw new ArgumentNullException(nameof(cartwhirl));
        ResetState();
    }

    /// <summary>Back to the registered makers; tests call it between cases.</summary>
    internal static void ResetState()
    {
        Simulation = registeredSimulation;
        LocalOperatorArcade = registeredLocalOperatorArcade;
        Cartwhirl = registeredCartwhirl;
    }

    // The game rules register as the assembly loads, before any code of it runs, so this is never reached in play.
    private static IGameMode Unregistered() => throw new InvalidOperationException("No game modes are registered: the game rules register them as the game's assembly loads.");
}
