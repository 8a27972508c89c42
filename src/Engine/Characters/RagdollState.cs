namespace Engine;

/// <summary>Whether a ragdoll is driven by its muscles or limp.</summary>
public enum RagdollState
{
    Alive = 0,
    Dead = 1,
}
