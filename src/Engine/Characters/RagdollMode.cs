namespace Engine.Characters;

/// <summary>How a ragdoll moves: simulated by physics, or following its animated target without physics.</summary>
public enum RagdollMode
{
    Active = 0,
    Kinematic = 1,
}
