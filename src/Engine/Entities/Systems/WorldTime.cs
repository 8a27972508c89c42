namespace Engine.Entities.Systems;

/// <summary>
/// The time a world's systems see in one update: the game time elapsed since start-up and the time step of this
/// frame, both in seconds. Set by the frame loop before each <see cref="World.Update"/>.
/// </summary>
public readonly record struct WorldTime(double ElapsedTime, float DeltaTime);
