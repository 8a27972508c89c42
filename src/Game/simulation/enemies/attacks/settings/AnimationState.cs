namespace Quillfrost.Simulation;

/// <summary>The baked-animation state an attack plays on instanced monsters. The numbers are stored in data.</summary>
public enum AnimationState
{
    GCAS_Move = 0,
    GCAS_Attack = 1,
    GCAS_Death = 2,
    GCAS_Idle = 3,
    GCAS_MAX = 4,
}
