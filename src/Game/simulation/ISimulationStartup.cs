namespace Quillfrost.Simulation;

/// <summary>
/// What the start-up sequence (<see cref="Quillfrost.Core.Facade.Init"/>) asks of the enemy and projectile
/// simulation. The simulation implements it and installs it as <see cref="Quillfrost.Core.Facade.Simulation"/>
/// before the first scene loads. Main thread only.
/// </summary>
public interface ISimulationStartup
{
    /// <summary>Switches the hashed-position system of the default simulation world off.</summary>
    void DisableHashedPositionSystem();
}
