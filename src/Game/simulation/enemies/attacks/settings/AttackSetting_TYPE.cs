namespace Quillfrost.Simulation;

/// <summary>The kind of an attack setting. The numbers are stored in data.</summary>
public enum AttackSetting_TYPE
{
    Range = 0,
    Melee = 1,
}
