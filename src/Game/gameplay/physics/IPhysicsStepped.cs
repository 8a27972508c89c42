namespace Quillfrost.Gameplay;

/// <summary>
/// A physics component that acts once per physics step (a force applied, a speed measured). While a
/// <see cref="PhysicsSimulate"/> steps the world by hand it calls <see cref="PhysicsStep"/> from its stepping loop,
/// once before each step it runs; otherwise the component calls it from its own fixed update, which the engine runs
/// once before each step it takes. So the component acts exactly as often as the world steps either way. Components
/// join with <see cref="PhysicsSimulate.Join"/> when enabled and leave with <see cref="PhysicsSimulate.Leave"/>
/// when disabled. Main thread.
/// </summary>
internal interface IPhysicsStepped
{
    /// <summary>Just before a physics step of <paramref name="deltaTime"/> seconds.</summary>
    void PhysicsStep(float deltaTime);
}
