namespace Quillfrost.Simulation;

/// <summary>World time in seconds after which the next dodge may start. Each next time is counted from the previous one, not from now.</summary>
public struct DodgeTime
{
    public float NextDodgeTime;
}
