namespace Engine.Physics;

/// <summary>
/// Engine work that must run inside every physics step, however the step is called (by the loop after each fixed
/// step, or by the game's own stepping): the character facility animates physics-timed animators, places kinematic
/// ragdoll muscles and pulls simulated ones toward their bones. Registered with <see cref="PhysicsWorld.AddStepListener"/>.
/// Main thread, inside <see cref="PhysicsWorld.Step"/>.
/// </summary>
internal interface IPhysicsStepListener
{
    /// <summary>First in the step, before moved transforms are copied to their bodies: move transforms here.</summary>
    void BeforeSync(float deltaTime);

    /// <summary>After transforms and forces are applied, just before the engine solves: change body velocities here.</summary>
    void BeforeSolve(float deltaTime);
}
