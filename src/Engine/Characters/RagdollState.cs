namespace Engine.Characters;

/// <summary>What drives a ragdoll: its muscles (alive), nothing but a fading pull as it goes limp (dead), or nothing at all, holding its pose (frozen).</summary>
public enum RagdollState
{
    Alive = 0,
    Dead = 1,
    Frozen = 2,
}
