namespace Quillfrost.Core;

/// <summary>
/// What the start-up sequence asks of the enemy and projectile simulation. The simulation implements it
/// (<see cref="Quillfrost.Simulation.SimulationStartup"/>) and installs it as <see cref="Facade.Simulation"/> before the
/// first scene loads. Main thread only.
/// </summary>
public interface ISimulationStartup
{
    /// <summary>
    /// Makes the one simulation world and hooks it into the current loop; before the first scene loads
    /// (<see cref="GameStartup.Start"/>).
    /// </summary>
    void CreateWorld();

    /// <summary>Switches the hashed-position system of the default simulation world off (<see cref="Facade.Init"/>).</summary>
    void DisableHashedPositionSystem();
}
