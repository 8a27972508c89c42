namespace Quillfrost.Gameplay;

/// <summary>
/// The touch-screen cart game: it answers as home play does (<see cref="SimulationGameMode"/>), every answer the
/// same; the cart mode's loaders install it through <see cref="Core.GameModeFactory.Cartwhirl"/>.
/// Holds no state. Main thread only.
/// </summary>
public sealed class CartwhirlGameMode : SimulationGameMode;
