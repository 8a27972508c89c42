namespace Quillfrost.Core;

/// <summary>
/// Makes the game modes the boot machine installs: the home mode, and the operator-driven arcade mode under "-adm".
/// The game rules install their own mode classes here; until they do, modes that answer the core's questions as
/// those classes do are made. Main thread only.
/// </summary>
public static class GameModeFactory
{
    /// <summary>Makes a new home-play mode (players drive the menus).</summary>
    public static Func<IGameMode> Simulation { get; set; } = () => new HomeGameMode();

    /// <summary>Makes a new operator-driven arcade mode.</summary>
    public static Func<IGameMode> LocalOperatorArcade { get; set; } = () => new OperatorArcadeGameMode();

    /// <summary>Back to the built-in modes; tests call it between cases.</summary>
    internal static void ResetState()
    {
        Simulation = () => new HomeGameMode();
        LocalOperatorArcade = () => new OperatorArcadeGameMode();
    }

    /// <summary>Home play: the players drive the menus; no arcade options.</summary>
    private sealed class HomeGameMode : IGameMode
    {
        public MenuMode MenuMode => MenuMode.HomeAndArcadeMenu;

        public StandingSpotMode StandingSpotMode => StandingSpotMode.Regular4x4;

        public bool UserControlsMenu => true;

        public bool HasArcadeOption => false;

        public bool ShortGame => false;

        public bool SpawnRestrictedAtBoss => true;
    }

    /// <summary>An arcade venue whose operator drives the game from the admin menu.</summary>
    private sealed class OperatorArcadeGameMode : IGameMode
    {
        public MenuMode MenuMode => MenuMode.AdminControlledMenu;

        public StandingSpotMode StandingSpotMode => StandingSpotMode.ShippingContainer6x2;

        public bool UserControlsMenu => false;

        public bool HasArcadeOption => true;

        public bool ShortGame => true;

        public bool SpawnRestrictedAtBoss => false;
    }
}
